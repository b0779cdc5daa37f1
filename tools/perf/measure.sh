#!/usr/bin/env bash
# Start-up, memory and idle figures of the game's builds, measured side by side.
#
#   tools/perf/measure.sh [-n RUNS] [-d FIRST-LAST] [--no-bench] [--against REV] [jit] [r2r] [aot]
#
# Builds the chosen builds (all three when none is named) into a folder of its own, then starts each one RUNS
# times (default 5), the builds taking turns so that a change in the machine's load falls on all of them alike.
# Every start gets its own Xvfb screen, a fresh data folder and OpenAL's null output (ALSOFT_DRIVERS=null), and no
# session bus. Each run starts the game twice: once with music on and once with music off (a stored profile in
# the fresh data folder: level 1 won, guiding steps passed). It leaves the loading screen alone once its play
# button is up, presses Enter to reach the home screen and leaves that alone, then presses Enter there to play
# level 2 and leaves the level screen alone: on each screen it measures the CPU the game uses over 10 s, and the
# frames and pixels drawn meanwhile (the game prints them on SIGUSR1). The shop and the bonus game (under way,
# its clock running) are measured alike in tools/Capture's "run shop" and "run bonus-midgame" (its JIT build),
# once per run with music on and off, at the size of the game's window.
#
# Printed, as median (min-max) over the starts:
#   window shown     from the launch to the window being mapped, as the game logs it ("Start-up: ..." line; the
#                    launch time is the Unix time taken just before exec, passed in PANTRY_LAUNCH_TIME)
#   first present    from the launch to the first frame presented, from the same line
#   start-up stages  the moments of start-up the game logs with its first frame ("Start-up stages" line): main,
#                    scene built, window made, graphics ready, atlas packed and uploaded, first frame warmed (drawn
#                    before the window shows), first step, first drawn, presented
#   peak RSS         VmHWM of /proc/PID/status when the run ends
#   idle CPU         the CPU time of the game's process, all its threads (utime + stime of /proc/PID/stat, in
#                    hundredths of a second), over 10 s on each screen left alone, as a share of one core
#   frames/s, px/s   frames drawn and window pixels drawn again per second over the same 10 s
# Then tools/Capture's "bench level-100 --full" (draw time of the largest shipped level drawn whole; the JIT build of
# tools/Capture)
# and whether its steady-state frames allocate 0 B.
#
# Options:
#   -n RUNS          starts of each build, each with music on and with music off (default 5)
#   -d FIRST-LAST    the X display numbers it may take, one free one at a time (default 230-239)
#   --no-bench       leaves out the level-100 benchmark
#   --against REV    measures each chosen build of the commit REV too (its tree as git has it, built alike), taking
#                    turns with this tree's, so that a change is measured before and after in one run; its
#                    columns are named BUILD@REV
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
against=
builds=()
while (($#)); do
    case $1 in
        -n) runs=$2; shift 2 ;;
        -d) displays=$2; shift 2 ;;
        --no-bench) bench=0; shift ;;
        --against) against=$2; shift 2 ;;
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
# The commit measured against, as a tree of its own in the work folder.
variants=("")
if [[ -n $against ]]; then
    against_rev=$(git -C "$repo" rev-parse --short "$against^{commit}") || { echo "measure: no commit \"$against\"" >&2; exit 2; }
    rm -rf "$work/src-$against_rev"
    mkdir -p "$work/src-$against_rev"
    git -C "$repo" archive "$against_rev" | tar -x -C "$work/src-$against_rev"
    variants+=("@$against_rev")
fi
# The source tree of build name $1 (jit, aot@REV, ...), and the folder name it is built in.
source_of() { [[ $1 == *@* ]] && echo "$work/src-${1#*@}" || echo "$repo"; }
folder_of() { echo "${1/@/-at-}"; }

build() {
    local name=$1
    local kind=${name%%@*} src out
    src=$(source_of "$name")
    out=$work/build-$(folder_of "$name")
    log "building $name ..."
    case $kind in
        jit) dotnet build "$src/src/Desktop" -p:ReadyToRunOnBuild=false --artifacts-path "$out" -nologo -v:q >"$out.log" 2>&1 ;;
        r2r) dotnet build "$src/src/Desktop" --artifacts-path "$out" -nologo -v:q >"$out.log" 2>&1 ;;
        aot) dotnet publish "$src/src/Desktop" -c Release -r "$rid" --artifacts-path "$out" -o "$out/publish" -nologo -v:q \
                 >"$out.log" 2>&1 ;;
    esac || { log "measure: the $name build failed, left out; see $out.log"; grep -m5 ' error ' "$out.log" >&2; return 1; }
}

executable() {
    local out
    out=$work/build-$(folder_of "$1")
    case ${1%%@*} in
        aot) echo "$out/publish/PantryPile.Desktop" ;;
        # debug, or debug_<runtime> where the build names one
        *) local f; for f in "$out"/bin/Desktop/debug*/PantryPile.Desktop; do echo "$f"; return; done ;;
    esac
}

built=()
for b in "${builds[@]}"; do
    for v in "${variants[@]}"; do
        build "$b$v" || continue
        if [[ -x $(executable "$b$v") ]]; then built+=("$b$v"); else log "measure: the $b$v build made no executable, left out"; fi
    done
done
((${#built[@]})) || { log "measure: nothing to measure"; exit 1; }
builds=("${built[@]}")
# tools/Capture of each tree: "capture" and "capture@REV".
declare -A capture_of
captures=()
for v in "${variants[@]}"; do
    log "building tools/Capture$v ..."
    out=$work/build-$(folder_of "capture$v")
    dotnet build "$(source_of "capture$v")/tools/Capture" -c Release --artifacts-path "$out" -nologo -v:q >"$out.log" 2>&1 ||
        { log "measure: tools/Capture$v did not build; see $out.log"; exit 1; }
    capture_of[capture$v]=$out/bin/Capture/release/PantryPile.Capture.dll
    captures+=("capture$v")
done
capture=${capture_of[capture]}

# ---- one screen left alone ---------------------------------------------------------------------------------------
# The frames line the game prints on SIGUSR1: "stepped drawn pixels".
frames_now() {
    local out=$1 before
    before=$(grep -c '^Frames:' "$out" 2>/dev/null || true)
    kill -USR1 "$game_pid" 2>/dev/null || return 1
    local i
    for ((i = 0; i < 40; i++)); do
        (($(grep -c '^Frames:' "$out" 2>/dev/null || true) > before)) && break
        sleep 0.05
    done
    grep '^Frames:' "$out" | tail -1 | sed -n 's/^Frames: stepped \([0-9]*\), drawn \([0-9]*\), pixels \([0-9]*\).*/\1 \2 \3/p'
}

# Leaves the game alone for idle_seconds; sets idle_result to "cpu_percent frames_per_s pixels_per_s".
leave_alone() {
    local out=$1 a b f0 f1
    idle_result=
    f0=$(frames_now "$out") || return 1
    a=$(cpu_ticks "$game_pid")
    sleep "$idle_seconds"
    b=$(cpu_ticks "$game_pid")
    f1=$(frames_now "$out") || return 1
    [[ -n $f0 && -n $f1 ]] || return 1
    local s0 d0 p0 s1 d1 p1
    read -r s0 d0 p0 <<<"$f0"
    read -r s1 d1 p1 <<<"$f1"
    idle_result=$(awk -v d=$((b - a)) -v s="$idle_seconds" -v hz="$(getconf CLK_TCK)" -v fr=$((d1 - d0)) -v px=$((p1 - p0)) \
        'BEGIN { printf "%.2f %.1f %.0f", d / hz / s * 100, fr / s, px / s }')
}

# ---- one virtual screen per start ------------------------------------------------------------------------------
start_xvfb() {
    local d
    for ((d = first_display; d <= last_display; d++)); do
        [[ -e /tmp/.X$d-lock || -e /tmp/.X11-unix/X$d ]] && continue
        Xvfb ":$d" -screen 0 1366x768x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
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

# The profile's document version in tree $1: a document of another version would be replaced by a fresh profile.
profile_version() {
    local v
    v=$(sed -n 's/.*public const int version = \([0-9]*\);.*/\1/p' "$1/src/Game/Saves/Profile.cs" | head -1)
    [[ -n $v ]] || { echo "measure: no profile version in $1/src/Game/Saves/Profile.cs" >&2; exit 1; }
    echo "$v"
}
profile_version "$repo" >/dev/null

# The stored preferences of a player who won level 1 and passed the guiding steps, with music on or off, for the
# game of tree $3.
seed_profile() {
    local data=$1 music=$2 profile_version
    profile_version=$(profile_version "$3")
    mkdir -p "$data/.local/share/pantry-pile"
    local profile='{"name":"Player","coin":0,"tutorial":99,"levels":[3,-1],"treasure":[],"skills":[0,0,0],"bgId":1,"version":'$profile_version',"setting":{"sound":true,"music":'$music',"vibrate":true},"shop":{"backgrounds":[1]},"skinBonus":0}'
    printf '{"Profile":"%s"}\n' "${profile//\"/\\\"}" >"$data/.local/share/pantry-pile/preferences.json"
}

# One start of build $1 with music $2 (true/false); sets result to "shown present rss_kib", and screen_result[NAME]
# to "cpu fps pps" for loading, home and level; result is nothing when the start failed (its log says why).
declare -A screen_result
measure_once() {
    local b=$1 music=$2 tag=$3
    local data=$work/run-$tag out=$work/run-$tag.log exe
    result=
    exe=$(executable "$b")
    rm -rf "$data"
    seed_profile "$data" "$music" "$(source_of "$b")"
    start_xvfb
    (
        cd "$(dirname "$exe")"
        export DISPLAY=$display HOME=$data ALSOFT_DRIVERS=null
        unset XDG_DATA_HOME XDG_CONFIG_HOME XDG_CACHE_HOME XDG_STATE_HOME DBUS_SESSION_BUS_ADDRESS
        export PANTRY_LAUNCH_TIME=${EPOCHREALTIME/./}
        exec "$exe"
    ) >"$out" 2>&1 &
    game_pid=$!
    local ok=1 shown present rss window
    screen_result=()
    if wait_for_line "$out" 'INFO  Start-up: window shown' 60; then
        window=$(DISPLAY=$display xdotool search --onlyvisible --name '^Pantry Pile$' | head -1)
        DISPLAY=$display xdotool windowfocus --sync "$window" 2>/dev/null || true
        [[ -n $window_size ]] || window_size=$(DISPLAY=$display xdotool getwindowgeometry "$window" | sed -n 's/.*Geometry: \([0-9]*x[0-9]*\).*/\1/p')
        # The first splash gives way to the second after 3 s; the play button comes once "Main" has loaded.
        sleep 6
        leave_alone "$out" && screen_result[loading]=$idle_result
        # Enter plays once the loading is done; "Main" is up when the store connection reports.
        local tries
        for ((tries = 0; tries < 30; tries++)); do
            press Return
            wait_for_line "$out" 'OnInitializeFailed\|OnInitialized' 2 && break
        done
        # The curtain opens on the home screen, then Enter plays the next level behind it.
        sleep 3
        leave_alone "$out" && screen_result[home]=$idle_result
        press Return
        sleep 5
        leave_alone "$out" && screen_result[level]=$idle_result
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
        result="$shown $present $rss"
    else
        log "measure: $b ($tag) did not reach the level screen; see $out"
    fi
}

# One tools/Capture scenario $1 in a window as the game runs, music $2 (on/off), with tools/Capture $4; sets idle_result.
measure_capture() {
    local scenario=$1 music=$2 tag=$3 capture=$4
    local out=$work/run-$tag.log
    idle_result=
    start_xvfb
    (
        cd "$work"
        export DISPLAY=$display HOME=$work/run-$tag ALSOFT_DRIVERS=null
        unset XDG_DATA_HOME XDG_CONFIG_HOME XDG_CACHE_HOME DBUS_SESSION_BUS_ADDRESS
        exec dotnet "$capture" run "$scenario" --size "${window_size:-540x960}" --music "$music"
    ) >"$out" 2>&1 &
    game_pid=$!
    # The scenario plays its script (the shop opened, the bonus game dealt and under way), then is left alone.
    if wait_for_line "$out" "^run: .* script done" 90; then
        sleep 1
        leave_alone "$out" || log "measure: $scenario ($tag) gave no frame counts; see $out"
        command -v import >/dev/null && DISPLAY=$display import -window root "$work/run-$tag.png" 2>/dev/null || true
    else
        log "measure: $scenario ($tag) did not end its script; see $out"
    fi
    stop "$game_pid"; game_pid=
    stop "$xvfb_pid"; xvfb_pid=
}

# ---- the runs, interleaved -------------------------------------------------------------------------------------
# Figures by "build,screen,music": idle CPU, frames and pixels per second.
declare -A shown_ms present_ms rss_mib cpu fps pps
window_size=
screens=(loading home level)
note_screen() {
    local key=$1 c f p
    read -r c f p <<<"$2"
    cpu[$key]+="$c " fps[$key]+="$f " pps[$key]+="$p "
}
for ((r = 1; r <= runs; r++)); do
    for b in "${builds[@]}"; do
        for music in true false; do
            m=$([[ $music == true ]] && echo on || echo off)
            log "run $r/$runs: $b, music $m"
            measure_once "$b" "$music" "$b-$r-music-$music"
            [[ -n $result ]] || continue
            read -r s p k <<<"$result"
            shown_ms[$b]+="$s "
            present_ms[$b]+="$p "
            rss_mib[$b]+="$(awk -v k="$k" 'BEGIN { printf "%.0f", k / 1024 }') "
            for screen in "${screens[@]}"; do
                [[ -n ${screen_result[$screen]:-} ]] && note_screen "$b,$screen,$m" "${screen_result[$screen]}"
            done
        done
    done
    for scenario in shop bonus-midgame; do
        for m in on off; do
            for c in "${captures[@]}"; do
                log "run $r/$runs: tools/Capture${c#capture} run $scenario, music $m"
                measure_capture "$scenario" "$m" "$(folder_of "$c")-$scenario-$r-music-$m" "${capture_of[$c]}"
                [[ -n $idle_result ]] && note_screen "$c,$scenario,$m" "$idle_result"
            done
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
echo "$runs runs, builds interleaved; each start: its own Xvfb 1366x768x24, a fresh data folder, ALSOFT_DRIVERS=null"
echo "(OpenAL's null output), no session bus; window ${window_size:-?}. Times from the launch (game's log); idle = CPU of the"
echo "process over ${idle_seconds} s on each screen left alone, % of one core; frames drawn and pixels drawn per second meanwhile."
echo "Median (min-max)."
echo
printf '%-30s' ""
for b in "${builds[@]}"; do printf '%-24s' "$b"; done
echo
row() {
    local title=$1 decimals=$2; shift 2
    local -n values=$1
    printf '%-30s' "$title"
    for b in "${builds[@]}"; do printf '%-24s' "$(summary "${values[$b]:-}" "$decimals")"; done
    echo
}
printf '%-30s' "starts measured"
for b in "${builds[@]}"; do n=(${shown_ms[$b]:-}); printf '%-24s' "${#n[@]} of $((2 * runs))"; done
echo
row "window shown (ms)" 0 shown_ms
row "first present (ms)" 0 present_ms
row "peak RSS (MiB)" 0 rss_mib
# One row per screen and music: the CPU, then frames and pixels per second.
screen_rows() {
    local title=$1 screen=$2 shown_builds=("${@:3}")
    local m b k
    for m in on off; do
        printf '%-30s' "$title, music $m"
        for b in "${shown_builds[@]}"; do
            k="$b,$screen,$m"
            printf '%-24s' "$(summary "${cpu[$k]:-}" 2) %"
        done
        echo
        printf '%-30s' "  frames/s, px/s"
        for b in "${shown_builds[@]}"; do
            k="$b,$screen,$m"
            printf '%-24s' "$(summary "${fps[$k]:-}" 1 | cut -d' ' -f1)/s $(summary "${pps[$k]:-}" 0 | cut -d' ' -f1)"
        done
        echo
    done
}
for screen in "${screens[@]}"; do screen_rows "idle $screen" "$screen" "${builds[@]}"; done
echo
echo "start-up stages, ms after the launch (the game's \"Start-up stages\" line, first start of each build):"
for b in "${builds[@]}"; do
    stages=$(sed -n 's/^.*Start-up stages (ms after launch): //p' "$work/run-$b-1-music-true.log" 2>/dev/null | head -1)
    printf '  %-12s %s\n' "$b" "${stages:--}"
done
echo
echo "tools/Capture (JIT build), scenarios run as the game runs, at the game's window size:"
printf '%-30s' ""
for c in "${captures[@]}"; do printf '%-24s' "$c"; done
echo
screen_rows "idle shop" shop "${captures[@]}"
screen_rows "idle bonus game" bonus-midgame "${captures[@]}"

if ((bench)); then
    start_xvfb
    if out=$(cd "$work" && DISPLAY=$display HOME=$work/run-bench ALSOFT_DRIVERS=null dotnet "$capture" bench level-100 --warmup 600 --full 2>&1); then
        draw=$(sed -n 's/^draw *median *\([0-9]*\) us.*/\1/p' <<<"$out")
        alloc=$(sed -n 's/^alloc *\([0-9.]*\) B\/frame.*/\1/p' <<<"$out")
        echo
        echo "level 100 (tools/Capture bench level-100 --warmup 600 --full: 600 frames after 600, each drawn whole): draw median $(awk -v u="$draw" 'BEGIN { printf "%.2f", u / 1000 }') ms"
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
