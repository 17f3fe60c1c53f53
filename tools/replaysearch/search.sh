#!/usr/bin/env bash
# Finds a winning flick for a level with one search per core; the first win is kept.
# usage: tools/replaysearch/search.sh LEVEL   (writes tests/replays/level-LEVEL.input)
set -u
level=$1
cd "$(dirname "$0")/../.."
dotnet build -c Release tools/replaysearch -v q -nologo >/dev/null || exit 1
dll=tools/replaysearch/bin/Release/net10.0/replaysearch.dll
n=${SHARDS:-$(nproc)}
tmp=$(mktemp -d)
pids=()
for ((i = 0; i < n; i++)); do
  dotnet "$dll" search "$level" "$tmp/win-$i.input" "$i" "$n" >"$tmp/log-$i" 2>&1 &
  pids+=($!)
done
while :; do
  found=$(ls "$tmp"/win-*.input 2>/dev/null | head -1)
  if [ -n "$found" ]; then
    sleep 0.5
    kill "${pids[@]}" 2>/dev/null
    mkdir -p tests/replays
    cp "$found" "tests/replays/level-$level.input"
    grep -h "won" "$tmp"/log-* | head -1
    break
  fi
  alive=0
  for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && alive=1; done
  if [ $alive = 0 ]; then echo "level $level: no win found"; break; fi
  sleep 1
done
wait 2>/dev/null
rm -rf "$tmp"
