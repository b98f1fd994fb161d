using System.Collections;
using Tarvik.Engine;
using Tarvik.Engine.Testing;

namespace Tarvik.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessApp _app = HeadlessApp.Create();
    private static readonly List<string> Log = new();

    public LifecycleTests() => Log.Clear();

    public void Dispose() => _app.Dispose();

    private sealed class Probe : Component
    {
        public string Tag = "";
        protected override void OnCreate() => Log.Add(Tag + ".create");
        protected override void OnEnable() => Log.Add(Tag + ".enable");
        protected override void OnStart() => Log.Add(Tag + ".start");
        protected override void OnUpdate() => Log.Add(Tag + ".update");
        protected override void OnDisable() => Log.Add(Tag + ".disable");
        protected override void OnDestroy() => Log.Add(Tag + ".destroy");
    }

    [Fact]
    public void A_built_scene_runs_its_hooks_in_scene_order_depth_first()
    {
        _app.Runtime.Scenes.Register("S", _ =>
        {
            var a = new SceneObject("a");
            a.AddComponent<Probe>(p => p.Tag = "a");
            var a1 = new SceneObject("a1", a);
            a1.AddComponent<Probe>(p => p.Tag = "a1");
            var b = new SceneObject("b");
            b.AddComponent<Probe>(p => p.Tag = "b");
            // Nothing runs while the scene is being built.
            Assert.Empty(Log);
        });
        _app.Runtime.Scenes.LoadNow("S");
        _app.Step();

        Assert.Equal(new[]
        {
            "a.create", "a.enable", "a1.create", "a1.enable", "b.create", "b.enable",
            "a.start", "a1.start", "b.start", "a.update", "a1.update", "b.update",
        }, Log);
    }

    [Fact]
    public void Deactivating_disables_and_stops_routines_and_destroying_is_deferred_to_the_frame_end()
    {
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>(p => p.Tag = "o");
        int ticks = 0;
        probe.StartRoutine(Ticker());
        _app.Step();
        Assert.Equal(1, ticks);

        o.SetActive(false);
        _app.Steps(3);
        Assert.Equal(1, ticks);
        Assert.Contains("o.disable", Log);

        o.SetActive(true);
        Log.Clear();
        o.Destroy();
        Assert.False(o.IsDestroyed);
        _app.Step();
        Assert.True(o.IsDestroyed);
        Assert.Equal(new[] { "o.update", "o.disable", "o.destroy" }, Log);

        IEnumerator Ticker()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void Objects_marked_to_survive_are_carried_over_a_scene_load()
    {
        _app.Runtime.Scenes.Register("One", _ =>
        {
            new SceneObject("keep").AddComponent<Probe>(p => p.Tag = "keep");
            new SceneObject("drop").AddComponent<Probe>(p => p.Tag = "drop");
        });
        _app.Runtime.Scenes.Register("Two", _ => new SceneObject("fresh"));
        _app.Runtime.Scenes.LoadNow("One");
        var keep = _app.Runtime.Scenes.ActiveScene.FindRoot("keep")!;
        keep.MarkSurviveSceneLoad();

        _app.Runtime.Scenes.Load("Two");
        _app.Step();

        Assert.True(keep.IsLive);
        Assert.Contains("drop.destroy", Log);
        Assert.DoesNotContain("keep.destroy", Log);
        Assert.Equal("Two", _app.Runtime.Scenes.ActiveScene.Name);
        Assert.Single(_app.Runtime.Scenes.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void A_template_is_built_whole_before_its_creation_hooks_run()
    {
        int childrenSeenAtCreation = -1;
        _app.Runtime.Templates.Register("Things/Box", () =>
        {
            var root = new SceneObject("Box");
            root.AddComponent<ChildCounter>(c => c.Seen = n => childrenSeenAtCreation = n);
            new SceneObject("inner", root);
            return root;
        });

        var made = _app.Runtime.Templates.Instantiate("Things/Box");

        Assert.NotNull(made);
        Assert.True(made!.IsLive);
        Assert.Equal(1, childrenSeenAtCreation);
        Assert.Null(_app.Runtime.Templates.Instantiate("Things/Missing"));
    }

    private sealed class ChildCounter : Component
    {
        public Action<int> Seen = _ => { };
        protected override void OnCreate() => Seen(SceneObject.Children.Count);
    }

    [Fact]
    public void Closing_the_window_pauses_before_quitting()
    {
        var o = new SceneObject("o");
        var recorder = o.AddComponent<PauseRecorder>();
        _app.Step();

        _app.Host.Enqueue(new Hosting.WindowEvent(Hosting.WindowEventKind.CloseRequested));
        _app.Step();

        Assert.Equal(new[] { "pause:True", "quit" }, recorder.Calls);
        Assert.True(_app.Runtime.HasQuit);
        Assert.True(_app.Host.QuitCalled);
    }

    private sealed class PauseRecorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void A_component_switched_on_after_its_first_frame_still_starts_and_updates()
    {
        var probe = new SceneObject("late").AddComponent<Probe>(p =>
        {
            p.Tag = "late";
            p.Enabled = false;
        });
        _app.Step();
        Assert.Equal(new[] { "late.create" }, Log);

        probe.Enabled = true;
        _app.Steps(2);
        Assert.Equal(new[] { "late.create", "late.enable", "late.start", "late.update", "late.update" }, Log);
    }

    [Fact]
    public void A_change_after_drawing_asks_for_another_frame()
    {
        var o = new SceneObject("gone");
        o.AddComponent<Probe>(p => p.Tag = "gone");
        _app.Steps(2);
        Assert.Equal(double.PositiveInfinity, _app.Runtime.SecondsUntilNextFrame);

        o.Destroy();
        _app.Step();
        Assert.Equal(0, _app.Runtime.SecondsUntilNextFrame);
    }

    [Fact]
    public void Objects_marked_to_survive_while_being_built_come_alive_once_and_stay_single()
    {
        _app.Runtime.Templates.Register("Things/Keeper", () =>
        {
            var o = new SceneObject("Keeper");
            o.AddComponent<Probe>(p => p.Tag = "template");
            o.MarkSurviveSceneLoad();
            return o;
        });
        _app.Runtime.Scenes.Register("Built", _ =>
        {
            var o = new SceneObject("early");
            o.AddComponent<Probe>(p => p.Tag = "scene");
            o.MarkSurviveSceneLoad();
            // A template made while the scene is built belongs to it and wakes with it.
            _app.Runtime.Templates.Instantiate("Things/Keeper");
            Assert.Empty(Log);
        });
        _app.Runtime.Scenes.Register("Next", _ => { });

        _app.Runtime.Scenes.LoadNow("Built");
        _app.Step();
        _app.Runtime.Scenes.Load("Next");
        _app.Steps(2);

        Assert.Equal(2, _app.Runtime.Scenes.FindObjectsOfType<Probe>().Count);
        Assert.Equal(1, Log.Count(l => l == "scene.create"));
        Assert.Equal(1, Log.Count(l => l == "template.create"));
        // One update each per frame: neither root is listed twice.
        Assert.Equal(3, Log.Count(l => l == "template.update"));
        Assert.DoesNotContain(Log, l => l.EndsWith(".destroy"));
    }
}
