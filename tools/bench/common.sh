# Shared steps of the desktop benchmarks; sourced by run.sh, startup.sh, playing.sh and table.sh,
# which set ROOT first. run.sh and startup.sh set WORK and kill XVFB_PID in a cleanup of their own;
# playing.sh and table.sh take bench_workspace's.

# A scratch folder (WORK) and, on exit, the end of every program in RUNNING, of the X server
# (XVFB_PID) and of the folder.
bench_workspace() {
    WORK="$(mktemp -d)"
    XVFB_PID=""
    RUNNING=()
    trap bench_cleanup EXIT
}

bench_cleanup() {
    for pid in "${RUNNING[@]}"; do kill "$pid" 2>/dev/null || true; done
    if [[ -n "$XVFB_PID" ]]; then kill "$XVFB_PID" 2>/dev/null || true; fi
    rm -rf "$WORK"
}

# Builds the game as ./run.sh builds it for players (published, compiled ahead of time to native
# code) and the bare SDL3 window; sets TILEWICK and BARE. BENCH_BUILD=r2r measures the
# ReadyToRun build (the .NET runtime with precompiled assemblies) instead.
bench_build() {
    echo "Building (Release)..." >&2
    if [[ "${BENCH_BUILD:-aot}" == r2r ]]; then
        bench_publish_r2r "$WORK/tilewick"
    else
        bench_publish_aot "$WORK/tilewick"
    fi
    dotnet build "$ROOT/tools/BareWindow/BareWindow.csproj" -c Release -nologo -v q >&2
    TILEWICK="$WORK/tilewick/Tilewick"
    BARE="$ROOT/tools/BareWindow/bin/Release/net10.0/BareWindow"
}

bench_publish_aot() { # folder
    dotnet publish "$ROOT/src/Desktop/Tarvik.Quindle.Desktop.csproj" -c Release -r linux-x64 \
        -p:PublishAot=true -o "$1" -nologo -v q >&2
}

bench_publish_r2r() { # folder
    dotnet publish "$ROOT/src/Desktop/Tarvik.Quindle.Desktop.csproj" -c Release -r linux-x64 --self-contained false \
        -p:PublishReadyToRun=true -o "$1" -nologo -v q >&2
}

# BENCH_PRIORITY, a command prefix such as "chrt -f 50", runs the X server and the game at that
# priority, so that the frames on a busy machine measure the game and not the other processes.
# Starts a private X server on the first free display from :90 (or from BENCH_DISPLAY, a number),
# so nothing else on screen gets in the way; sets XVFB_PID and exports DISPLAY.
bench_display() {
    local n number="" from="${BENCH_DISPLAY:-90}"
    for n in $(seq "$from" $((from + 30))); do
        if [[ ! -e "/tmp/.X11-unix/X$n" && ! -e "/tmp/.X$n-lock" ]]; then number=$n; break; fi
    done
    [[ -n "$number" ]] || { echo "bench: no free X display number from :$from to :$((from + 30))" >&2; exit 1; }
    ${BENCH_PRIORITY:-} Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    export DISPLAY=":$number"
    for _ in $(seq 100); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.05; done
}

# A data folder past the privacy dialog and the consent form of a first start, as a kiosk starts
# (README); sets DATA.
bench_data() {
    DATA="$WORK/data"
    mkdir -p "$DATA"
    echo '{ "PrivacyAndTerms": 1, "ConsentChoice": 1 }' >"$DATA/Preferences.json"
}
