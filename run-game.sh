#!/usr/bin/env bash
# Opens the game's window. On the first start, and whenever a file under src/ (or the build settings) changed
# since the last build, it sets up what the machine lacks and builds the game; every other start runs the
# built program at once. The game runs in the folder this was started from, so a relative path
# (--screenshot shot.png) is taken from there. It needs a display: on a machine without one, run it under
# xvfb-run -a.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/src/App/bin/Release/net10.0"
stamp="$here/src/App/bin/Release/.built"

# A source newer than the stamp of the last build (bin/ and obj/ are the builds' own).
changed() {
    [ -e "$stamp" ] && [ -e "$out/Trekka.dll" ] || return 0
    [ -n "$(find "$here/src" "$here/Directory.Build.props" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

if changed; then
    bash "$here/tools/setup/install-deps.sh"
    # The stamp is taken before the build, so a change made while it builds is built at the next start.
    mkdir -p "$(dirname "$stamp")"
    touch "$stamp.new"
    log="$(mktemp "${TMPDIR:-/tmp}/trekka-build-XXXXXX")"
    if ! dotnet build "$here/src/App" -c Release -nologo -v q >"$log" 2>&1; then
        grep -E "error" "$log" | sort -u | head -n 20
        echo "The build failed (the whole log: $log)." >&2
        rm -f "$stamp.new"
        exit 1
    fi
    rm -f "$log"
    mv "$stamp.new" "$stamp"
fi
export TREKKA_COMMAND="${TREKKA_COMMAND:-$0}"
exec dotnet "$out/Trekka.dll" "$@"
