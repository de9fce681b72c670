#!/usr/bin/env bash
# The HISTORY popup's opening frame as the user meets it: a fresh process on a sample history of
# 10,000 and of 100,000 runs, its frames drawn in a 540 x 960 window on virtual time, HISTORY
# clicked at 1 s. Each run's frame times come from --frame-times; the opening frame is the slowest
# frame after the click (update + render + present; the last frame, which also writes the
# screenshot, left out), the baseline the median frame of the half second before it. Prints each run and, per size, the medians.
#   usage: tools/bench/history_popup.sh [RUNS]       needs: xvfb-run (apt-get install -y xvfb xauth)
#   APP=path/to/pulsedrill.dll times another build (for example an older one) instead of this tree's;
#   SAMPLES=DIR keeps the sample files there (made once, reused) instead of a temporary folder.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${1:-5}"
if ! [[ "$runs" =~ ^[0-9]+$ ]] || [ "$runs" -lt 1 ]; then
  echo "history_popup.sh: RUNS must be a whole number of 1 or more, not '$runs'" >&2
  exit 2
fi
command -v xvfb-run >/dev/null 2>&1 || { echo "history_popup.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2; exit 1; }

dotnet build -c Release --nologo -v q bench/PulseDrill.Bench >/dev/null
if [ -n "${APP:-}" ]; then
  app="$APP"
else
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  app=src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll
fi
[ -f "$app" ] || { echo "history_popup.sh: '$app' is not a file" >&2; exit 2; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
samples="${SAMPLES:-$work}"
mkdir -p "$samples"
for n in 10000 100000; do
  [ -f "$samples/history-$n.db" ] || dotnet bench/PulseDrill.Bench/bin/Release/net10.0/PulseDrill.Bench.dll history-sample "$samples/history-$n.db" "$n" >/dev/null
done
echo '{}' > "$work/prefs.json"

xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  runs=$1 app=$2 samples=$3 work=$4
  for n in 10000 100000; do
    for i in $(seq "$runs"); do
      dotnet "$app" --prefs "$work/prefs.json" --history "$samples/history-$n.db" --window 540x960 \
        --screenshot "$work/shot.png" --frames 90 --click HistoryButton@1.0 --frame-times "$work/frames.csv" >/dev/null 2>&1 \
        || { echo "history_popup.sh: run failed" >&2; continue; }
      awk -F, -v n="$n" "NR > 1 {
          t = \$2; ms = \$3 + \$4
          if (t >= 0.5 && t < 1.0) base[++b] = ms
          if (t >= 1.0 && \$1 < 90 && ms > open) open = ms
        }
        END {
          for (i = 1; i <= b; i++) for (j = i + 1; j <= b; j++) if (base[j] < base[i]) { x = base[i]; base[i] = base[j]; base[j] = x }
          printf \"%d %.2f %.2f\n\", n, open, (b % 2 ? base[(b + 1) / 2] : (base[b / 2] + base[b / 2 + 1]) / 2)
        }" "$work/frames.csv"
    done
  done' _ "$runs" "$app" "$samples" "$work" | awk '
  { printf "%6d runs: opening frame %7.2f ms, baseline frame %5.2f ms\n", $1, $2, $3; o[$1, ++k[$1]] = $2; b[$1, k[$1]] = $3 }
  function median(arr, key, m,   i, j, t, a) {
    for (i = 1; i <= m; i++) a[i] = arr[key, i]
    for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2
  }
  END {
    for (n = 10000; n <= 100000; n *= 10)
      if (k[n]) printf "median at %d runs: opening frame %.2f ms (baseline %.2f ms; %.2f ms above it)\n", n, median(o, n, k[n]), median(b, n, k[n]), median(o, n, k[n]) - median(b, n, k[n])
  }'
