#!/usr/bin/env bash
# Several builds' frame times at the end of the 180 s "32 Beat" run at 240 and in its result view,
# side by side: each round runs frames.sh's run-end, result-open and result-view cases for every
# build in turn, so that all of them meet the same quiet and busy moments of the machine. Prints the
# update + render median of every case in every round, then, per build and case, the lowest, median
# and highest of those figures and in how many rounds the target held (2 ms at the run's end and in
# the result view, 16 ms for the frame that opens it).
#   usage: tools/bench/frames_rounds.sh ROUNDS NAME=APP.dll[:autoplay] ...
#   ":autoplay" plays the run with --autoplay (builds that have it); without it the presses are
#   frames.sh's scripted keys, which any build can play.
set -euo pipefail
cd "$(dirname "$0")/../.."

usage() { echo "usage: tools/bench/frames_rounds.sh ROUNDS NAME=APP.dll[:autoplay] ..." >&2; exit 2; }
[ $# -ge 2 ] || usage
rounds="$1"
shift
if ! [[ "$rounds" =~ ^[0-9]+$ ]] || [ "$rounds" -lt 1 ]; then
  echo "frames_rounds.sh: ROUNDS must be a whole number of 1 or more, not '$rounds'" >&2
  exit 2
fi
for spec in "$@"; do
  name="${spec%%=*}"
  app="${spec#*=}"
  app="${app%:autoplay}"
  if [ "$name" = "$spec" ] || [ -z "$name" ] || [[ "$name" =~ [[:space:]] ]]; then
    echo "frames_rounds.sh: '$spec' is not NAME=APP.dll (a name without spaces)" >&2
    exit 2
  fi
  [ -f "$app" ] || { echo "frames_rounds.sh: '$app' is not a file" >&2; exit 2; }
done

all="$(mktemp)"
trap 'rm -f "$all"' EXIT
echo "round build case update+render-median-ms"
for round in $(seq 1 "$rounds"); do
  for spec in "$@"; do
    name="${spec%%=*}"
    app="${spec#*=}"
    hits=keys
    case "$app" in *:autoplay) app="${app%:autoplay}"; hits=autoplay ;; esac
    APP="$app" HITS="$hits" tools/bench/frames.sh 600 run-end result-open result-view |
      awk -v r="$round" -v b="$name" '$1 ~ /^(run-end|result-open|result-view)$/ { print r, b, $1, $7 }' | tee -a "$all"
  done
done

echo
echo "build case lowest median highest within-target"
sort -k2,2 -k3,3 -k4,4g "$all" | awk '
  function flush() {
    if (n == 0) return
    m = (n % 2) ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2
    printf "%s %s %.3f %.3f %.3f %d/%d\n", key_b, key_c, v[1], m, v[n], ok, n
  }
  {
    if ($2 != key_b || $3 != key_c) { flush(); key_b = $2; key_c = $3; n = 0; ok = 0 }
    v[++n] = $4
    if ($4 <= ($3 == "result-open" ? 16 : 2)) ok++
  }
  END { flush() }' | column -t
