#!/usr/bin/env bash
# Soak run: plays the template game in the window (under Xvfb) with --autoplay steps that loop, samples
# the process's resident set from /proc, and prints its growth after the first minute.
#
#   bench/soak.sh [--minutes N] [--interval SECONDS] [--csv FILE] [--no-build]
#
# The game runs from its Release build with a fresh data folder and quits in order (SIGTERM) at the end.
# Each sample line: seconds since Ready, VmRSS, RssAnon (heap, stacks, native allocations) and RssFile
# (mapped files), in MB. With ZELK_SOAK_COUNTERS=1 and dotnet-counters on PATH, the runtime's counters
# (GC heap size, working set) are also written to a CSV beside the samples, to tell managed growth from
# native growth.
set -euo pipefail

minutes=30
interval=10
csv=""
build=1
while [[ $# -gt 0 ]]; do
    case "$1" in
        --minutes) minutes="$2"; shift 2 ;;
        --interval) interval="$2"; shift 2 ;;
        --csv) csv="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        *) echo "soak.sh: unknown option '$1'" >&2; exit 2 ;;
    esac
done

root="$(cd "$(dirname "$0")/.." && pwd)"
steps="accept,repeat,win,next,lose,retry,restart"
if [[ $build -eq 1 ]]; then
    dotnet build "$root/src/TemplateGame" -c Release -warnaserror -v quiet -nologo >/dev/null
fi

game="$root/src/TemplateGame/bin/Release/net10.0/TemplateGame"
work="$(mktemp -d)"
csv="${csv:-$work/soak.csv}"
pidfile="$work/pid"
log="$work/game.out"
trap 'kill -TERM "$(cat "$pidfile" 2>/dev/null)" 2>/dev/null || true; wait 2>/dev/null || true' EXIT

xvfb-run -a -s "-screen 0 1280x1024x24" \
    sh -c 'echo $$ > "$0"; exec "$@"' "$pidfile" "$game" --data-dir "$work/data" --autoplay "$steps" >"$log" 2>&1 &

for _ in $(seq 1 600); do
    if grep -q "\[Notice\] Ready" "$log" 2>/dev/null; then
        break
    fi
    sleep 0.1
done
grep -q "\[Notice\] Ready" "$log" || { echo "soak.sh: the game did not get ready:" >&2; cat "$log" >&2; exit 1; }
pid="$(cat "$pidfile")"

if [[ "${ZELK_SOAK_COUNTERS:-0}" == 1 ]] && command -v dotnet-counters >/dev/null; then
    dotnet-counters collect -p "$pid" --refresh-interval "$interval" --format csv -o "${csv%.csv}-counters.csv" \
        --counters System.Runtime >/dev/null 2>&1 &
fi

sample() {
    awk -v t="$1" '$1 == "VmRSS:" { r = $2 } $1 == "RssAnon:" { a = $2 } $1 == "RssFile:" { f = $2 }
        END { printf "%d,%.1f,%.1f,%.1f\n", t, r / 1024, a / 1024, f / 1024 }' "/proc/$pid/status"
}
echo "seconds,rss_mb,anon_mb,file_mb" >"$csv"
end=$((SECONDS + minutes * 60))
start=$SECONDS
while [[ $SECONDS -lt $end ]]; do
    [[ -d /proc/$pid ]] || { echo "soak.sh: the game ended early:" >&2; tail -20 "$log" >&2; exit 1; }
    sample $((SECONDS - start)) >>"$csv"
    sleep "$interval"
done

kill -TERM "$pid"
for _ in $(seq 1 100); do [[ -d /proc/$pid ]] || break; sleep 0.1; done
levels=$(grep -c "Autoplay: win" "$log" || true)

# Growth is taken from the first sample at or after one minute to the last sample.
awk -F, -v levels="$levels" -v csv="$csv" '
    NR == 1 { next }
    $1 >= 60 && base == "" { base = $2; baseAnon = $3; baseTime = $1 }
    base != "" { if (max == "" || $2 > max) max = $2; if (min == "" || $2 < min) min = $2 }
    { last = $2; lastAnon = $3; lastTime = $1 }
    END {
        if (base == "") { print "soak.sh: the run was shorter than a minute"; exit 1 }
        printf "samples: %s\n", csv
        printf "levels won: %d\n", levels
        printf "RSS at %d s: %.1f MB, at %d s: %.1f MB (min %.1f, max %.1f)\n", baseTime, base, lastTime, last, min, max
        printf "growth after the first minute: %+.1f MB (%+.1f %%), anonymous %+.1f MB\n", last - base, 100 * (last - base) / base, lastAnon - baseAnon
    }' "$csv"
