#!/usr/bin/env bash
# Cold start of the game against bench/RaylibMinimal, whole process, each run from exec to exit.
#
# The game runs to its first frame of the in-game screen (--frames 1 on a data folder where consent is already
# accepted); the minimal program opens the same window and font and shows its one frame. Runs alternate, game
# then minimal, so a drift of the machine's speed hits both alike; the figure is the median of the pair-by-pair
# ratios, with the fastest and slowest pair beside it. Three comparisons:
#   published  the game as the README publishes it, against the minimal program published self-contained with ReadyToRun
#   release    both built with `dotnet build -c Release` (bin/Release), compiled at run time
#   headless   the published game and the Release build without a window, in seconds (no baseline)
#
# Usage: bench/cold-start.sh [PAIRS]   (default 15; one warm-up pair first). Needs a display or Xvfb.
set -euo pipefail

pairs=${1:-15}
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/zelk-cold-start.XXXXXX)
rid=linux-x64
xvfb_pid=

cleanup() {
    if [[ -n $xvfb_pid ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

echo "building (Release) and publishing ($rid) into $work ..." >&2
dotnet build "$repo/src/TemplateGame" -c Release --nologo -v q >/dev/null
dotnet build "$repo/bench/RaylibMinimal" -c Release --nologo -v q >/dev/null
dotnet publish "$repo/src/TemplateGame" -c Release -r $rid --artifacts-path "$work/artifacts" -o "$work/game" --nologo -v q >/dev/null
dotnet publish "$repo/bench/RaylibMinimal" -c Release -r $rid --self-contained -p:PublishReadyToRun=true \
    --artifacts-path "$work/artifacts" -o "$work/minimal" --nologo -v q >/dev/null

game_release="$repo/src/TemplateGame/bin/Release/net10.0/TemplateGame"
minimal_release="$repo/bench/RaylibMinimal/bin/Release/net10.0/RaylibMinimal"
game_published="$work/game/TemplateGame"
minimal_published="$work/minimal/RaylibMinimal"
font="$repo/assets/fonts/DejaVuSans-Bold-Latin.ttf"

if [[ -z ${DISPLAY:-} ]]; then
    number=99
    while [[ -e /tmp/.X11-unix/X$number || -e /tmp/.X$number-lock ]]; do number=$((number + 1)); done
    # -noreset: without it the server resets when a window closes and the next run may not connect.
    Xvfb :$number -screen 0 1280x1024x24 -nolisten tcp -noreset 2>/dev/null &
    xvfb_pid=$!
    for _ in $(seq 100); do [[ -e /tmp/.X11-unix/X$number ]] && break; sleep 0.1; done
    export DISPLAY=:$number
fi

# One data folder per build, consent accepted once, so that every counted run starts on the in-game screen.
for build in release published; do
    data="$work/data-$build"
    program=game_$build
    "${!program}" --data-dir "$data" --headless --autoplay accept,wait:0.5 --frames 90 >/dev/null
    if "${!program}" --data-dir "$data" --frames 2 | grep -q "Consent panel shown"; then
        echo "consent was not recorded in $data" >&2
        exit 1
    fi
done

# Microseconds one command takes, exec to exit; a failed run stops the measurement.
run_us() {
    local start end
    start=$(date +%s%N)
    if ! "$@" >/dev/null 2>&1; then
        echo "failed: $*" >&2
        exit 1
    fi
    end=$(date +%s%N)
    echo $(((end - start) / 1000))
}

# Prints "median min max" of the numbers on standard input.
spread() {
    sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print m, v[1], v[NR] }'
}

# compare NAME "GAME COMMAND" "BASELINE COMMAND": interleaved pairs after one warm-up pair.
compare() {
    local name=$1 game=$2 baseline=$3 i g b
    local ratios=() games=() baselines=()
    run_us $game >/dev/null
    run_us $baseline >/dev/null
    for ((i = 0; i < pairs; i++)); do
        g=$(run_us $game)
        b=$(run_us $baseline)
        games+=("$g")
        baselines+=("$b")
        ratios+=("$(awk -v g="$g" -v b="$b" 'BEGIN { printf "%.4f", g / b }')")
    done
    read -r gm gmin gmax < <(printf '%s\n' "${games[@]}" | spread)
    read -r bm bmin bmax < <(printf '%s\n' "${baselines[@]}" | spread)
    read -r rm rmin rmax < <(printf '%s\n' "${ratios[@]}" | spread)
    awk -v n="$name" -v p="$pairs" -v gm="$gm" -v gmin="$gmin" -v gmax="$gmax" -v bm="$bm" -v bmin="$bmin" -v bmax="$bmax" \
        -v rm="$rm" -v rmin="$rmin" -v rmax="$rmax" 'BEGIN {
        printf "%-10s game %.3f s (%.3f-%.3f), minimal %.3f s (%.3f-%.3f), ratio median %.2f (%.2f-%.2f) over %d pairs\n",
            n, gm / 1e6, gmin / 1e6, gmax / 1e6, bm / 1e6, bmin / 1e6, bmax / 1e6, rm, rmin, rmax, p }'
}

# time_alone NAME "COMMAND": the median and spread of one command's runs, after one warm-up.
time_alone() {
    local name=$1 command=$2 i times=()
    run_us $command >/dev/null
    for ((i = 0; i < pairs; i++)); do
        times+=("$(run_us $command)")
    done
    read -r m min max < <(printf '%s\n' "${times[@]}" | spread)
    awk -v n="$name" -v p="$pairs" -v m="$m" -v min="$min" -v max="$max" 'BEGIN {
        printf "%-10s %.3f s (%.3f-%.3f) over %d runs\n", n, m / 1e6, min / 1e6, max / 1e6, p }'
}

compare published "$game_published --data-dir $work/data-published --frames 1" "$minimal_published $font"
compare release "$game_release --data-dir $work/data-release --frames 1" "$minimal_release $font"
time_alone headless "$game_published --data-dir $work/data-published --headless --frames 1"
time_alone "headless (release)" "$game_release --data-dir $work/data-release --headless --frames 1"
