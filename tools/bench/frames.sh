#!/usr/bin/env bash
# Frame times of the desktop app in three cases, on virtual time (every frame 1/60 s, so the
# scene is the same on every run) in a virtual display:
#   idle       the main screen after 2 s
#   play-skin2 Play with skin 2 after 60 s (about 30 zooming circles alive)
#   32beat-240 a "32 Beat" challenge at tempo 240, 12 s in (the score scrolling, ~5,900 notes active)
# Each case times FRAMES frames (default 600) with the host's --bench-frames and prints the mean
# and median of: update (fixed steps, callbacks, tasks, tweens), render (the scene walked, culled
# and sent as draw calls), their sum (the app's own CPU work per frame), and present+swap (the
# picture scaled into the window and the buffer swap; without a GPU this is where the software
# rasteriser fills the 1080 x 1920 picture).
#   usage: tools/bench/frames.sh [FRAMES]        needs: xvfb-run (apt-get install -y xvfb xauth)
set -euo pipefail
cd "$(dirname "$0")/../.."

frames="${1:-600}"
if ! [[ "$frames" =~ ^[0-9]+$ ]] || [ "$frames" -lt 10 ]; then
  echo "frames.sh: FRAMES must be a whole number of 10 or more, not '$frames'" >&2
  exit 2
fi
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "frames.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2
  exit 1
fi

dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
app=src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo '{"SkinType": 2}' > "$work/idle.json"
echo '{"SkinType": 2}' > "$work/play.json"
echo '{"Beat": 13, "Tempo": 240, "Duration": 180, "SkinType": 2}' > "$work/challenge.json"

run() { # name prefs-file args...
  local name="$1" prefs="$2"
  shift 2
  local line
  line="$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --prefs "$prefs" --bench-frames "$frames" "$@" 2>/dev/null | grep '^bench:' || true)"
  if [ -z "$line" ]; then
    echo "frames.sh: the $name case printed no figures" >&2
    exit 1
  fi
  # "update mean A ms, median B ms; render mean C ms, median D ms; present+swap mean E ms, median F ms; frame mean G ms, ..."
  echo "$line" | awk -v name="$name" '
    {
      n = 0
      for (i = 1; i <= NF; i++) if ($i == "mean" || $i == "median") v[n++] = $(i + 1)
      sub(/.*last frame: /, "")
      printf "%-11s %7.3f %7.3f   %7.3f %7.3f   %7.3f %7.3f   %7.3f %7.3f   %7.3f   %s\n", name,
        v[0], v[1], v[2], v[3], v[0] + v[2], v[1] + v[3], v[4], v[5], v[6], $0
    }'
}

echo "frame times in ms over $frames frames (mean, median); target: update + render under 4 ms"
printf "%-11s %15s   %15s   %15s   %15s   %7s   %s\n" "case" "update" "render" "update+render" "present+swap" "frame" "last frame"
run idle "$work/idle.json" --frames 120
run play-skin2 "$work/play.json" --click PlayButton@0.2 --frames 3612
run 32beat-240 "$work/challenge.json" --click ChallengeButton@0.2 --frames 720
