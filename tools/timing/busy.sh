#!/bin/sh
# Loads every core: `busy.sh SECONDS [PER_CORE]` starts PER_CORE (default 1) busy loops per core,
# waits, and stops exactly the loops it started.
secs=$1; per=${2:-1}; n=$(( $(nproc) * per )); pids=""
i=0; while [ $i -lt $n ]; do sh -c 'while :; do :; done' & pids="$pids $!"; i=$((i+1)); done
sleep "$secs"; kill $pids 2>/dev/null; wait 2>/dev/null
