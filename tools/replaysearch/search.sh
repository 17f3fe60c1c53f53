#!/usr/bin/env bash
# Finds a winning flick for a level, searching on every core (SHARDS=N for fewer).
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
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
if dotnet "$dll" "$mode" "$level" "$tmp/found.input" "${SHARDS:-$(nproc)}"; then
  mkdir -p tests/replays
  cp "$tmp/found.input" "tests/replays/$name"
else
  exit 1
fi
