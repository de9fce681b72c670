#!/usr/bin/env bash
# Start-up as the user meets it: a cold process from its launch to its first presented frame, next
# to a bare Raylib-cs window (bench/BareWindow) drawing one frame, in turn, RUNS times each on one
# virtual display. The time is taken from just before the program is executed (a monotonic stamp
# written by the launcher) to the program's own line at its first presented frame (the app writes
# it when PULSEDRILL_STAMP_FIRST_FRAME is set), so the window's closing and the exit are not in it.
# Prints each run and, per program, the median and its ratio to the bare window's.
#   usage: tools/bench/startup.sh [RUNS] [PROGRAM ...]    needs: xvfb-run (apt-get install -y xvfb xauth)
#   PROGRAM: a published pulsedrill executable or a pulsedrill.dll (run with dotnet), for example an
#   older build's beside this one's; without one, this tree is published (tools/publish.sh) and
#   dist/linux-x64/pulsedrill is timed.
# Each program runs with settings, data and cache folders of its own (made fresh for this script and
# kept between its runs, so a cache the program writes at its first start is there for the timed ones).
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=7
if [ "$#" -gt 0 ] && [[ "$1" =~ ^[0-9]+$ ]]; then runs="$1"; shift; fi
if ! [[ "$runs" =~ ^[0-9]+$ ]] || [ "$runs" -lt 1 ]; then
  echo "startup.sh: RUNS must be a whole number of 1 or more, not '$runs'" >&2
  exit 2
fi
command -v xvfb-run >/dev/null 2>&1 || { echo "startup.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2; exit 1; }

programs=("$@")
if [ "${#programs[@]}" -eq 0 ]; then
  tools/publish.sh >/dev/null
  programs=(dist/linux-x64/pulsedrill)
fi
for p in "${programs[@]}"; do
  [ -f "$p" ] || { echo "startup.sh: '$p' is not a file" >&2; exit 2; }
done
dotnet build -c Release --nologo -v q bench/BareWindow >/dev/null
bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One display for every run; each run is a fresh process.
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  runs=$1 work=$2 bare=$3; shift 3
  # Seconds from the launch to the first presented frame, or "failed".
  first_frame() {
    local err="$work/stderr"
    perl -MTime::HiRes=clock_gettime,CLOCK_MONOTONIC \
      -e "printf STDERR \"launch %.6f\n\", clock_gettime(CLOCK_MONOTONIC); exec { \$ARGV[0] } @ARGV or exit 127" \
      -- "$@" >/dev/null 2>"$err" || true
    awk "/^launch /{ l = \$2 } /first frame presented at/{ for (i = 1; i <= NF; i++) if (\$i == \"at\") f = \$(i + 1) }
         END { if (l != \"\" && f != \"\") printf \"%.6f\", f - l; else printf \"failed\" }" "$err"
  }
  app() {
    local home="$work/home$1"; shift
    mkdir -p "$home/config" "$home/data" "$home/cache"
    local run=("$@"); [[ "$1" == *.dll ]] && run=(dotnet "$@")
    XDG_CONFIG_HOME="$home/config" XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache" PULSEDRILL_STAMP_FIRST_FRAME=1 \
      first_frame "${run[@]}" --frames 1
  }
  # A first start of each, untimed: the file cache warm, and whatever a program caches made.
  first_frame dotnet "$bare" >/dev/null
  n=0; for p in "$@"; do n=$((n + 1)); app "$n" "$p" >/dev/null; done
  for i in $(seq "$runs"); do
    echo "bare $(first_frame dotnet "$bare")"
    n=0; for p in "$@"; do n=$((n + 1)); echo "$p $(app "$n" "$p")"; done
  done' _ "$runs" "$work" "$bare" "${programs[@]}" | awk '
  { k = $1; if (!(k in n)) order[++kinds] = k; t = $2
    if (t == "failed") { printf "%-40s failed (no first-frame line)\n", k; failed[k]++; next }
    v[k, ++n[k]] = t; printf "%-40s %.3f s\n", k, t }
  function median(k,   i, j, t, m, a) {
    m = n[k]; if (m == 0) return -1
    for (i = 1; i <= m; i++) a[i] = v[k, i]
    for (i = 1; i <= m; i++) for (j = i + 1; j <= m; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2
  }
  END {
    b = median("bare")
    printf "median to the first presented frame: bare Raylib-cs window %.3f s\n", b
    for (i = 1; i <= kinds; i++) {
      k = order[i]; if (k == "bare") continue
      m = median(k)
      if (m < 0) printf "  %s: no run reached its first frame\n", k
      else printf "  %s: %.3f s, %.2f x the bare window%s\n", k, m, m / b, failed[k] ? sprintf(" (%d runs failed)", failed[k]) : ""
    }
  }'
