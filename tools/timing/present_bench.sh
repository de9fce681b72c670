#!/bin/bash
# Present + swap and update + render, before and after, side by side under one X server:
# `present_bench.sh BEFORE.dll AFTER.dll [WxH]` (run under xvfb-run). Play with skin 2 for 10 s,
# then 300 timed frames, each build three times in turn.
before=$1; after=$2; size=${3:-540x960}
prefs=$(mktemp -d)/p.json
for round in 1 2 3; do
  for b in before after; do
    dll=$before; [ $b = after ] && dll=$after
    echo -n "$b: "
    dotnet "$dll" --prefs "$prefs" --window "$size" --skin 2 --click PlayButton@0.5 --frames 600 --bench-frames 300 2>/dev/null | grep bench
  done
done
