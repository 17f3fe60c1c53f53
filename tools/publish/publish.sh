#!/usr/bin/env bash
# Makes the builds for players: for each system in builds.txt, a self-contained release build
# (no .NET to install) with the window library and the game's content beside the program, in
# out/players/lifeline-<system>/, checked, and packed as lifeline-<system>.tar.gz (Linux, macOS)
# or lifeline-<system>.zip (Windows).
#
#   tools/publish/publish.sh                 every system
#   tools/publish/publish.sh linux-x64       only those named
#   tools/publish/publish.sh --check DIR SYSTEM   only check a build folder; exit 1 when something is missing
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"

# The line of builds.txt for a system: its program and its window library.
entry() {
    awk -v rid="$1" '!/^#/ && $1 == rid { print $2, $3; found = 1 } END { exit !found }' "$here/builds.txt"
}

# Lists what is missing from a build folder; prints nothing when it holds all it must.
missing() {
    local dir="$1" rid="$2" program library
    read -r program library < <(entry "$rid") || { echo "no system '$rid' in builds.txt"; return; }
    local must=("$program" "$library" Lifeline.dll Lifeline.runtimeconfig.json
        content/build.json content/physics.json content/materials.json
        content/fonts/DejaVuSans-Bold.ttf content/fonts/LICENSE)
    # Every scene of the build list, so a level cannot go missing from a build.
    while IFS= read -r scene; do
        must+=("content/scenes/$scene.json")
    done < <(grep -o '"[a-z0-9_]*"' "$root/content/build.json" | tr -d '"' | grep -v '^scenes$')
    for f in "${must[@]}"; do
        [ -f "$dir/$f" ] || echo "$f"
    done
    if [ "$program" = "Lifeline" ] && [ -f "$dir/$program" ] && [ ! -x "$dir/$program" ]; then
        echo "$program (not executable)"
    fi
}

check() {
    local gaps
    gaps="$(missing "$1" "$2")"
    if [ -n "$gaps" ]; then
        echo "publish: the $2 build in $1 lacks:" >&2
        echo "$gaps" | sed 's/^/  /' >&2
        return 1
    fi
}

if [ "${1:-}" = "--check" ]; then
    check "$2" "$3"
    exit $?
fi

systems=("$@")
if [ ${#systems[@]} -eq 0 ]; then
    mapfile -t systems < <(awk '!/^#/ && NF { print $1 }' "$here/builds.txt")
fi

out="$root/out/players"
mkdir -p "$out"
for rid in "${systems[@]}"; do
    entry "$rid" >/dev/null || { echo "publish: no system '$rid' in builds.txt" >&2; exit 2; }
    dir="$out/lifeline-$rid"
    rm -rf "$dir"
    echo "publish: $rid"
    dotnet publish "$root/desktop" -c Release -r "$rid" --self-contained true -p:DebugType=none -o "$dir" -v quiet -nologo
    check "$dir" "$rid"
    case "$rid" in
        win-*) (cd "$out" && rm -f "lifeline-$rid.zip" && zip -qr "lifeline-$rid.zip" "lifeline-$rid") ; archive="lifeline-$rid.zip" ;;
        *) tar -C "$out" -czf "$out/lifeline-$rid.tar.gz" "lifeline-$rid" ; archive="lifeline-$rid.tar.gz" ;;
    esac
    echo "publish: $out/$archive ($(du -sh "$dir" | cut -f1) unpacked, $(du -h "$out/$archive" | cut -f1) packed)"
done
