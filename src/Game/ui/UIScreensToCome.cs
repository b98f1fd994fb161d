namespace Tarvik.UI;

// The screens the game screen opens that are not built yet. They are not in the scene, so the
// manager finds none and opening them does nothing; each gets its content with its own step.

/// <summary>The statistics, links and settings screen.</summary>
public sealed class UIInfoScreen : UIScreenSeparate;

/// <summary>The achievements and leaderboards screen of game services.</summary>
public sealed class UIGameCenterScreen : UIScreen;
