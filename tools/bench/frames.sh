#!/usr/bin/env bash
# Frame times of the desktop app, on virtual time (every frame 1/60 s, so the scene is the same on
# every run) in a virtual display:
#   idle         the main screen after 2 s
#   play-skin2   Play with skin 2 after 60 s (about 30 zooming circles alive)
#   32beat-240   a "32 Beat" challenge at tempo 240, 12 s in (the score scrolling, ~5,900 notes active)
# and a whole 180 s "32 Beat" challenge at tempo 240 with a press on every note (the right pad's
# key as each note reaches the hit circle, given as --key presses so that any build can play it):
#   run-end      the last 2 s of the run (5,800 hit marks on the score)
#   result-open  the one frame that opens its result (hand-over, pairing, score)
#   result-view  its result view, 1.5 s after it opened
# Each case times FRAMES frames (default 600; run-end 120, result-open 1, result-view 300) with the
# host's --bench-frames and prints the mean and median of: update (fixed steps, callbacks, tasks,
# tweens), render (the scene walked, culled and sent as draw calls), their sum (the app's own CPU
# work per frame) and present+swap (the picture into the window and the buffer swap; without a GPU
# this is where the software rasteriser fills it), and the slowest update+render where the build
# reports it.
#   usage: tools/bench/frames.sh [FRAMES] [CASE...]      needs: xvfb-run (apt-get install -y xvfb xauth)
#   APP=path/to/pulsedrill.dll runs another build (for example an older one) instead of this tree's.
#   HITS=autoplay plays the 180 s run with --autoplay instead of the scripted presses.
set -euo pipefail
cd "$(dirname "$0")/../.."

frames="${1:-600}"
if ! [[ "$frames" =~ ^[0-9]+$ ]] || [ "$frames" -lt 10 ]; then
  echo "frames.sh: FRAMES must be a whole number of 10 or more, not '$frames'" >&2
  exit 2
fi
shift $(( $# > 0 ? 1 : 0 ))
cases=("$@")
[ ${#cases[@]} -gt 0 ] || cases=(idle play-skin2 32beat-240 run-end result-open result-view)
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "frames.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2
  exit 1
fi

if [ -n "${APP:-}" ]; then
  app="$APP"
  [ -f "$app" ] || { echo "frames.sh: APP '$app' is not a file" >&2; exit 2; }
else
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  app=src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo '{"SkinType": 2}' > "$work/idle.json"
echo '{"SkinType": 2}' > "$work/play.json"
echo '{"Beat": 13, "Tempo": 240, "Duration": 180, "SkinType": 2}' > "$work/challenge.json"

# The 180 s run: Enter at 0.2 s starts it, so its first step (and the time its sounds count from) is
# the first 5 ms step after 0.2 s on a clock that starts at the first frame (1/60 s). A note of
# quantum q (one every 6 quanta of 1/192 s) reaches the hit circle two beats (0.5 s) after that,
# plus q quanta; the run scrolls 480 + 34,560 + 5 quanta.
run_hits=(--key Enter@0.2)
if [ "${HITS:-keys}" = autoplay ]; then
  run_hits+=(--autoplay)
else
  run_hits+=(--key $(awk 'BEGIN { t0 = 1 / 60 + 37 * 0.005 + 0.5; for (q = 0; q <= 35045; q += 6) printf "J@%.6f ", t0 + q / 192 + 0.0001 }'))
fi

run() { # name bench-frames prefs-file args...
  local name="$1" bench="$2" prefs="$3"
  shift 3
  local line
  local try
  for try in 1 2; do # a display taken by another run at the same moment makes an empty try
    line="$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --prefs "$prefs" --bench-frames "$bench" "$@" 2>/dev/null | grep '^bench:' || true)"
    [ -z "$line" ] || break
  done
  if [ -z "$line" ]; then
    echo "frames.sh: the $name case printed no figures" >&2
    exit 1
  fi
  # "update mean A ms, median B ms; render mean C ms, median D ms; present+swap mean E ms, median F ms; frame mean G ms, ...
  #  [update+render max H ms at bench frame N;] last frame: ..."
  echo "$line" | awk -v name="$name" '
    {
      n = 0; worst = "-"
      for (i = 1; i <= NF; i++) {
        if ($i == "mean" || $i == "median") v[n++] = $(i + 1)
        if ($i == "max") worst = $(i + 1)
      }
      sub(/.*last frame: /, "")
      printf "%-11s %7.3f %7.3f   %7.3f %7.3f   %7.3f %7.3f %7s   %7.3f %7.3f   %7.3f   %s\n", name,
        v[0], v[1], v[2], v[3], v[0] + v[2], v[1] + v[3], worst, v[4], v[5], v[6], $0
    }'
}

echo "frame times in ms (mean, median; max of update+render where reported); targets: update + render at most 2 ms (median) at the end of the 180 s run and in its result view, at most 16 ms in the frame that opens it"
printf "%-11s %15s   %15s   %23s   %15s   %7s   %s\n" "case" "update" "render" "update+render (max)" "present+swap" "frame" "last frame"
for c in "${cases[@]}"; do
  case "$c" in
    idle) run idle "$frames" "$work/idle.json" --frames 120 ;;
    play-skin2) run play-skin2 "$frames" "$work/play.json" --click PlayButton@0.2 --frames 3612 ;;
    32beat-240) run 32beat-240 "$frames" "$work/challenge.json" --click ChallengeButton@0.2 --frames 720 ;;
    # The run ends at about 182.73 s (frame 10,964); its result opens 3 s later, in frame 11,144.
    run-end) run run-end 120 "$work/challenge.json" "${run_hits[@]}" --frames 10842 ;;
    result-open) run result-open 1 "$work/challenge.json" "${run_hits[@]}" --frames 11143 ;;
    result-view) run result-view 300 "$work/challenge.json" "${run_hits[@]}" --frames 11250 ;;
    *) echo "frames.sh: unknown case '$c' (idle, play-skin2, 32beat-240, run-end, result-open, result-view)" >&2; exit 2 ;;
  esac
done
