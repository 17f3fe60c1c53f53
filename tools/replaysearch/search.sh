#!/usr/bin/env bash
# Finds a winning flick for a level with one search per core; the first win is kept.
# usage: tools/replaysearch/search.sh LEVEL [death|fever]
#   writes tests/replays/level-LEVEL.input, or with "death" a losing one, level-LEVEL-death.input;
#   "fever" wants a win that also fills the fever meter past full
set -u
level=$1
mode=search
name="level-$level.input"
if [ "${2:-}" = death ]; then mode=searchdeath; name="level-$level-death.input"; fi
if [ "${2:-}" = fever ]; then mode=searchfever; fi
cd "$(dirname "$0")/../.."
dotnet build -c Release tools/replaysearch -v q -nologo >/dev/null || exit 1
dll=tools/replaysearch/bin/Release/net10.0/replaysearch.dll
n=${SHARDS:-$(nproc)}
tmp=$(mktemp -d)
pids=()
for ((i = 0; i < n; i++)); do
  dotnet "$dll" "$mode" "$level" "$tmp/win-$i.input" "$i" "$n" >"$tmp/log-$i" 2>&1 &
  pids+=($!)
done
while :; do
  found=$(ls "$tmp"/win-*.input 2>/dev/null | head -1)
  if [ -n "$found" ]; then
    sleep 0.5
    kill "${pids[@]}" 2>/dev/null
    mkdir -p tests/replays
    cp "$found" "tests/replays/$name"
    grep -hE "^(won|lost) " "$tmp"/log-* | head -1
    break
  fi
  alive=0
  for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && alive=1; done
  if [ $alive = 0 ]; then echo "level $level: no win found"; break; fi
  sleep 1
done
wait 2>/dev/null
rm -rf "$tmp"
