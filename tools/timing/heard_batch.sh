#!/bin/bash
# The live figures of judging on heard time, for one or more builds in turn:
#   heard_batch.sh OUTDIR [--quick] APP.dll [APP.dll ...]
# Per build: live judge runs idle and loaded (the app and its server on cores $LOAD_CORES, default
# the last two, beside 3 busy loops per core) with PULSE_LATENCY_MSEC unset, 10 and 100, runs where a
# second client with 1 ms reads joins 10 s in, and on PipeWire where it is installed; the first click
# after Play and after Enter on both outputs; press to hit sound beside a minimal client's floor;
# 120 s of Play on raylib's stream, idle and loaded. One labelled line per run on standard output
# (and in OUTDIR/summary.txt); --quick runs one of each.
set -u
here=$(cd "$(dirname "$0")" && pwd)
out=$1; shift
quick=""; [ "${1:-}" = --quick ] && { quick=1; shift; }
n=$(nproc); load=${LOAD_CORES:-$((n - 2)),$((n - 1))}
mkdir -p "$out"
run() { # label, command...
  local label=$1; shift
  local line; line=$("$@" 2>&1 | tail -1)
  echo "$label | $line" | tee -a "$out/summary.txt"
}
times() { [ -n "$quick" ] && echo 1 || echo "$1"; }
for app in "$@"; do
  b=$(echo "$app" | sed 's#/src/PulseDrill.Desktop/.*##; s#.*/##')
  for lat in "" 10 100; do
    # Ten runs idle and ten loaded over the three latencies.
    for i in $(seq "$(times "$([ -z "$lat" ] && echo 4 || echo 3)")"); do
      run "$b judge idle latency=${lat:-unset} #$i" "$here/live_judge.sh" --app "$app" --out "$out/$b-j-idle-${lat:-u}-$i" ${lat:+--latency $lat} --seed "$i"
      run "$b judge loaded latency=${lat:-unset} #$i" "$here/live_judge.sh" --app "$app" --out "$out/$b-j-load-${lat:-u}-$i" ${lat:+--latency $lat} --load "$load" --seed "$i"
    done
  done
  for i in $(seq "$(times 5)"); do
    run "$b judge join #$i" "$here/live_judge.sh" --app "$app" --out "$out/$b-j-join-$i" --join 10 --seed "$((10 + i))"
  done
  if command -v pipewire-pulse >/dev/null 2>&1; then
    for i in $(seq "$(times 3)"); do
      run "$b judge pipewire #$i" "$here/live_judge.sh" --app "$app" --out "$out/$b-j-pw-$i" --server pipewire --seed "$((20 + i))"
    done
  fi
  for output in pulse raylib; do
    for i in $(seq "$(times 10)"); do
      run "$b first sound Play $output #$i" "$here/play_line.sh" --app "$app" --out "$out/$b-fp-$output-$i" --output "$output" --seconds 4
      run "$b first sound Challenge $output #$i" "$here/play_line.sh" --app "$app" --out "$out/$b-fc-$output-$i" --output "$output" --seconds 4 --challenge
    done
  done
  for i in $(seq "$(times 3)"); do
    run "$b press to sound #$i" "$here/press_to_sound.sh" --app "$app" --out "$out/$b-ps-$i"
  done
  run "floor: minimal client" "$here/press_to_sound.sh" --minimal --out "$out/floor"
  run "$b raylib 120 s idle" "$here/play_line.sh" --app "$app" --out "$out/$b-rl-idle" --output raylib --seconds 120
  run "$b raylib 120 s loaded" "$here/play_line.sh" --app "$app" --out "$out/$b-rl-load" --output raylib --seconds 120 --load "$load"
done
