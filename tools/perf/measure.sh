#!/usr/bin/env bash
# Start-up, memory and idle figures of the game's builds, measured side by side.
#
#   tools/perf/measure.sh [-n RUNS] [-d FIRST-LAST] [--no-bench] [jit] [r2r] [aot]
#
# Builds the chosen builds (all three when none is named) into a folder of its own, then starts each one RUNS
# times (default 5), the builds taking turns so that a change in the machine's load falls on all of them alike.
# Every start gets its own Xvfb screen, a fresh data folder and OpenAL's null output (ALSOFT_DRIVERS=null), and no
# session bus. Each run starts the game twice: once with music on and once with music off (a stored profile in
# the fresh data folder: level 1 won, guiding steps passed). It goes from the loading screen (Enter) to the home
# screen and presses Enter there to play level 2, then measures the CPU the game uses over 10 s on the level
# screen waiting for input.
#
# Printed, as median (min-max) over the starts:
#   window shown     from the launch to the window being mapped, as the game logs it ("Start-up: ..." line; the
#                    launch time is the Unix time taken just before exec, passed in PANTRY_LAUNCH_TIME)
#   first present    from the launch to the first frame presented, from the same line
#   peak RSS         VmHWM of /proc/PID/status when the run ends
#   idle CPU         the CPU time of the game's process, all its threads (utime + stime of /proc/PID/stat, in
#                    hundredths of a second), over 10 s on the level screen, as a share of one core
# Then tools/Capture's "bench level-100" (draw time of the largest shipped level; the JIT build of tools/Capture)
# and whether its steady-state frames allocate 0 B.
#
# Options:
#   -n RUNS          starts of each build, each with music on and with music off (default 5)
#   -d FIRST-LAST    the X display numbers it may take, one free one at a time (default 230-239)
#   --no-bench       leaves out the level-100 benchmark
#
# Builds:
#   jit  the game as `dotnet run` builds it, with ReadyToRun off (-p:ReadyToRunOnBuild=false): all code is JIT-compiled
#   r2r  the game as `dotnet run` builds it: ReadyToRun images of the game and its libraries
#   aot  `dotnet publish src/Desktop -c Release -r <runtime>`: the Native AOT executable the README installs
#
# Needs Xvfb, xdotool and the .NET SDK (and for aot a C compiler and zlib's development files). The builds,
# data folders, logs and a screenshot of each run's level screen stay in the work folder it names at the end.
# Environment: PERF_WORK (work folder; default a new one under /tmp), PERF_IDLE_SECONDS (default 10).
set -euo pipefail

repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
runs=5
displays=230-239
bench=1
builds=()
while (($#)); do
    case $1 in
        -n) runs=$2; shift 2 ;;
        -d) displays=$2; shift 2 ;;
        --no-bench) bench=0; shift ;;
        jit|r2r|aot) builds+=("$1"); shift ;;
        -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0 ;;
        *) echo "measure: unknown argument \"$1\" (try --help)" >&2; exit 2 ;;
    esac
done
((${#builds[@]})) || builds=(jit r2r aot)
[[ $runs =~ ^[1-9][0-9]*$ ]] || { echo "measure: -n takes a whole number of runs" >&2; exit 2; }
[[ $displays =~ ^([0-9]+)-([0-9]+)$ ]] || { echo "measure: -d takes a range of display numbers, as 230-239" >&2; exit 2; }
first_display=${BASH_REMATCH[1]} last_display=${BASH_REMATCH[2]}
idle_seconds=${PERF_IDLE_SECONDS:-10}

for tool in Xvfb xdotool dotnet; do
    command -v "$tool" >/dev/null || { echo "measure: $tool is missing (apt-get install -y xvfb xauth xdotool libgl1-mesa-dri)" >&2; exit 1; }
done

work=${PERF_WORK:-$(mktemp -d /tmp/pantry-perf.XXXXXX)}
mkdir -p "$work"
case $(uname -m) in
    x86_64) rid=linux-x64 ;;
    aarch64|arm64) rid=linux-arm64 ;;
    *) echo "measure: no runtime identifier for $(uname -m)" >&2; exit 1 ;;
esac

# ---- processes this script started: ended by their id when it stops -------------------------------------------
xvfb_pid= game_pid=
cleanup() {
    [[ -n $game_pid ]] && kill "$game_pid" 2>/dev/null || true
    [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT
trap 'exit 130' INT TERM

log() { printf '%s\n' "$*" >&2; }

# ---- builds ----------------------------------------------------------------------------------------------------
build() {
    local name=$1
    local out=$work/build-$name
    log "building $name ..."
    case $name in
        jit) dotnet build "$repo/src/Desktop" -p:ReadyToRunOnBuild=false --artifacts-path "$out" -nologo -v:q >"$work/build-$name.log" 2>&1 ;;
        r2r) dotnet build "$repo/src/Desktop" --artifacts-path "$out" -nologo -v:q >"$work/build-$name.log" 2>&1 ;;
        aot) dotnet publish "$repo/src/Desktop" -c Release -r "$rid" --artifacts-path "$out" -o "$out/publish" -nologo -v:q \
                 >"$work/build-$name.log" 2>&1 ;;
    esac || { log "measure: the $name build failed, left out; see $work/build-$name.log"; grep -m5 ' error ' "$work/build-$name.log" >&2; return 1; }
}

executable() {
    case $1 in
        aot) echo "$work/build-aot/publish/PantryPile.Desktop" ;;
        # debug, or debug_<runtime> where the build names one
        *) local f; for f in "$work/build-$1"/bin/Desktop/debug*/PantryPile.Desktop; do echo "$f"; return; done ;;
    esac
}

built=()
for b in "${builds[@]}"; do
    build "$b" || continue
    if [[ -x $(executable "$b") ]]; then built+=("$b"); else log "measure: the $b build made no executable, left out"; fi
done
((${#built[@]})) || { log "measure: nothing to measure"; exit 1; }
builds=("${built[@]}")
if ((bench)); then
    log "building tools/Capture ..."
    dotnet build "$repo/tools/Capture" -c Release --artifacts-path "$work/build-capture" -nologo -v:q >"$work/build-capture.log" 2>&1 ||
        { log "measure: tools/Capture did not build; see $work/build-capture.log"; exit 1; }
fi

# ---- one virtual screen per start ------------------------------------------------------------------------------
start_xvfb() {
    local d
    for ((d = first_display; d <= last_display; d++)); do
        [[ -e /tmp/.X$d-lock || -e /tmp/.X11-unix/X$d ]] && continue
        Xvfb ":$d" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
        xvfb_pid=$!
        local i
        for ((i = 0; i < 100; i++)); do
            if DISPLAY=:$d xdotool getdisplaygeometry >/dev/null 2>&1; then display=:$d; return 0; fi
            kill -0 "$xvfb_pid" 2>/dev/null || break
            sleep 0.05
        done
        kill "$xvfb_pid" 2>/dev/null || true
        wait "$xvfb_pid" 2>/dev/null || true
        xvfb_pid=
    done
    log "measure: no free display in $first_display-$last_display"
    exit 1
}

stop() {
    local pid=$1
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
}

# The CPU time, in clock ticks, that process $1 has had so far, its ended threads included (utime + stime of
# /proc/PID/stat; the threads' own schedstat counters are finer but vanish with a thread that ends).
cpu_ticks() {
    local stat
    stat=$(<"/proc/$1/stat")
    stat=${stat##*) }
    awk '{ print $12 + $13 }' <<<"$stat"
}

# Waits up to $3 seconds for a line matching $2 in file $1, while the game runs.
wait_for_line() {
    local i
    for ((i = 0; i < $3 * 20; i++)); do
        grep -q -- "$2" "$1" 2>/dev/null && return 0
        kill -0 "$game_pid" 2>/dev/null || return 1
        sleep 0.05
    done
    return 1
}

press() { DISPLAY=$display xdotool key --clearmodifiers "$1"; }

# The profile's document version: a document of another version would be replaced by a fresh profile.
profile_version=$(sed -n 's/.*public const int version = \([0-9]*\);.*/\1/p' "$repo/src/Game/profile/Profile.cs" | head -1)
[[ -n $profile_version ]] || { echo "measure: no profile version in src/Game/profile/Profile.cs" >&2; exit 1; }

# The stored preferences of a player who won level 1 and passed the guiding steps, with music on or off.
seed_profile() {
    local data=$1 music=$2
    mkdir -p "$data/.local/share/pantry-pile"
    local profile='{"name":"Player","coin":0,"tutorial":99,"levels":[3,-1],"treasure":[],"skills":[0,0,0],"bgId":1,"version":'$profile_version',"setting":{"sound":true,"music":'$music',"vibrate":true},"shop":{"backgrounds":[1]},"skinBonus":0}'
    printf '{"Profile":"%s"}\n' "${profile//\"/\\\"}" >"$data/.local/share/pantry-pile/preferences.json"
}

# One start of build $1 with music $2 (true/false); sets result to "shown present rss_kib idle_percent", or to
# nothing when the start failed (its log says why).
measure_once() {
    local b=$1 music=$2 tag=$3
    local data=$work/run-$tag out=$work/run-$tag.log exe
    result=
    exe=$(executable "$b")
    rm -rf "$data"
    seed_profile "$data" "$music"
    start_xvfb
    (
        cd "$(dirname "$exe")"
        export DISPLAY=$display HOME=$data ALSOFT_DRIVERS=null
        unset XDG_DATA_HOME XDG_CONFIG_HOME XDG_CACHE_HOME XDG_STATE_HOME DBUS_SESSION_BUS_ADDRESS
        export PANTRY_LAUNCH_TIME=${EPOCHREALTIME/./}
        exec "$exe"
    ) >"$out" 2>&1 &
    game_pid=$!
    local ok=1 shown present rss idle window
    if wait_for_line "$out" 'INFO  Start-up: window shown' 60; then
        window=$(DISPLAY=$display xdotool search --onlyvisible --name '^Pantry Pile$' | head -1)
        DISPLAY=$display xdotool windowfocus --sync "$window" 2>/dev/null || true
        # Enter plays once the loading is done; "Main" is up when the store connection reports.
        local tries
        for ((tries = 0; tries < 30; tries++)); do
            press Return
            wait_for_line "$out" 'OnInitializeFailed\|OnInitialized' 2 && break
        done
        # The curtain opens on the home screen, then Enter plays the next level behind it.
        sleep 6
        press Return
        sleep 7
        local a b2
        a=$(cpu_ticks "$game_pid")
        sleep "$idle_seconds"
        b2=$(cpu_ticks "$game_pid")
        idle=$(awk -v d=$((b2 - a)) -v s="$idle_seconds" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.2f", d / hz / s * 100 }')
        rss=$(awk '/^VmHWM:/ { print $2 }' "/proc/$game_pid/status")
        command -v import >/dev/null && DISPLAY=$display import -window root "$work/run-$tag.png" 2>/dev/null || true
        read -r shown present < <(sed -n 's/^.*INFO  Start-up: window shown \([0-9.]*\) ms, first frame presented \([0-9.]*\) ms.*/\1 \2/p' "$out")
        kill -0 "$game_pid" 2>/dev/null || ok=0
    else
        ok=0
    fi
    stop "$game_pid"; game_pid=
    stop "$xvfb_pid"; xvfb_pid=
    if ((ok)) && [[ -n ${shown:-} && -n ${rss:-} ]]; then
        result="$shown $present $rss $idle"
    else
        log "measure: $b ($tag) did not reach the level screen; see $out"
    fi
}

# ---- the runs, interleaved -------------------------------------------------------------------------------------
declare -A shown_ms present_ms rss_mib idle_on idle_off
for ((r = 1; r <= runs; r++)); do
    for b in "${builds[@]}"; do
        for music in true false; do
            log "run $r/$runs: $b, music $([[ $music == true ]] && echo on || echo off)"
            measure_once "$b" "$music" "$b-$r-music-$music"
            [[ -n $result ]] || continue
            read -r s p k i <<<"$result"
            shown_ms[$b]+="$s "
            present_ms[$b]+="$p "
            rss_mib[$b]+="$(awk -v k="$k" 'BEGIN { printf "%.0f", k / 1024 }') "
            if [[ $music == true ]]; then idle_on[$b]+="$i "; else idle_off[$b]+="$i "; fi
        done
    done
done

# median (min-max) of a list of numbers, with $2 decimals
summary() {
    [[ -n ${1// /} ]] || { echo "-"; return; }
    tr ' ' '\n' <<<"$1" | grep . | sort -g | awk -v f="%.${2}f" '
        { v[NR] = $1 }
        END {
            m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
            printf f " (" f "-" f ")", m, v[1], v[NR]
        }'
}

echo
echo "Pantry Pile, $(git -C "$repo" rev-parse --short HEAD 2>/dev/null || echo '?'), $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores"
echo "$runs runs, builds interleaved; each start: its own Xvfb 1280x1024x24, a fresh data folder, ALSOFT_DRIVERS=null"
echo "(OpenAL's null output), no session bus. Times from the launch (game's log); idle = CPU of the process over ${idle_seconds} s"
echo "on the level screen (level 2) waiting for input, % of one core. Median (min-max)."
echo
printf '%-22s' ""
for b in "${builds[@]}"; do printf '%-24s' "$b"; done
echo
row() {
    local title=$1 decimals=$2; shift 2
    local -n values=$1
    printf '%-22s' "$title"
    for b in "${builds[@]}"; do printf '%-24s' "$(summary "${values[$b]:-}" "$decimals")"; done
    echo
}
printf '%-22s' "starts measured"
for b in "${builds[@]}"; do n=(${shown_ms[$b]:-}); printf '%-24s' "${#n[@]} of $((2 * runs))"; done
echo
row "window shown (ms)" 0 shown_ms
row "first present (ms)" 0 present_ms
row "peak RSS (MiB)" 0 rss_mib
row "idle, music on (%)" 2 idle_on
row "idle, music off (%)" 2 idle_off

if ((bench)); then
    capture=$work/build-capture/bin/Capture/release/PantryPile.Capture.dll
    start_xvfb
    if out=$(cd "$work" && DISPLAY=$display HOME=$work/run-bench ALSOFT_DRIVERS=null dotnet "$capture" bench level-100 --warmup 600 2>&1); then
        draw=$(sed -n 's/^draw *median *\([0-9]*\) us.*/\1/p' <<<"$out")
        alloc=$(sed -n 's/^alloc *\([0-9.]*\) B\/frame.*/\1/p' <<<"$out")
        echo
        echo "level 100 (tools/Capture bench level-100 --warmup 600: 600 frames after 600): draw median $(awk -v u="$draw" 'BEGIN { printf "%.2f", u / 1000 }') ms"
        if [[ $alloc == 0.0 ]]; then
            echo "steady-state frames allocate 0 B: yes"
        else
            echo "steady-state frames allocate 0 B: NO, $alloc B/frame"
        fi
        printf '%s\n' "$out" >"$work/bench-level-100.txt"
    else
        echo
        echo "level 100: tools/Capture bench failed:"
        printf '%s\n' "$out" | tail -5
    fi
    stop "$xvfb_pid"; xvfb_pid=
fi
echo
echo "work folder (builds, logs, screenshots): $work"
