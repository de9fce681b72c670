#!/usr/bin/env bash
# Start-up as the user meets it: a cold process from launch to its first drawn frame (and its
# window closed again), next to a bare Raylib-cs window that draws one frame, in turn, RUNS times
# each on one virtual display. Prints each run's wall time and the medians and their ratio.
#   usage: tools/bench/startup.sh [RUNS]        needs: xvfb-run (apt-get install -y xvfb xauth)
#   APP=path/to/pulsedrill.dll times another build (for example an older one) instead of this tree's.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${1:-7}"
if ! [[ "$runs" =~ ^[0-9]+$ ]] || [ "$runs" -lt 1 ]; then
  echo "startup.sh: RUNS must be a whole number of 1 or more, not '$runs'" >&2
  exit 2
fi
command -v xvfb-run >/dev/null 2>&1 || { echo "startup.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2; exit 1; }

dotnet build -c Release --nologo -v q bench/BareWindow >/dev/null
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
if [ -n "${APP:-}" ]; then
  app="$APP"
else
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  app=src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll
fi
[ -f "$app" ] || { echo "startup.sh: '$app' is not a file" >&2; exit 2; }

prefs="$(mktemp)"
trap 'rm -f "$prefs"' EXIT
echo '{}' > "$prefs"

# One display for every run; each run is a fresh process, the app with its own settings file.
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  runs=$1 app=$2 bare=$3 prefs=$4
  t() { local s e; s=$(date +%s.%N); "$@" >/dev/null 2>&1 || echo "startup.sh: run failed: $*" >&2; e=$(date +%s.%N); awk -v s="$s" -v e="$e" "BEGIN { printf \"%.6f\", e - s }"; }
  dotnet "$bare" >/dev/null 2>&1 || true; dotnet "$app" --prefs "$prefs" --frames 1 >/dev/null 2>&1 || true # warm the file cache
  for i in $(seq "$runs"); do
    echo "app $(t dotnet "$app" --prefs "$prefs" --frames 1)"
    echo "bare $(t dotnet "$bare")"
  done' _ "$runs" "$app" "$bare" "$prefs" | awk '
  { v[$1, ++n[$1]] = $2; printf "%-5s %.3f s\n", $1, $2 }
  function median(k,   i, j, t, m, a) {
    m = n[k]; for (i = 1; i <= m; i++) a[i] = v[k, i]
    for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2
  }
  END {
    a = median("app"); b = median("bare")
    printf "median: app %.3f s to its first frame, bare Raylib-cs window %.3f s; app / bare %.2f\n", a, b, a / b
  }'
