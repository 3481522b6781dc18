#!/usr/bin/env bash
# Prints the frame, picture and memory table of every scene a child meets, before and after the renderer's
# fill savings, beside the bare window measured in the same run; then the headless track drive (frames and
# allocation) and the painting modes. Run it on a quiet machine: software GL shares the cores, so the load
# average printed with the table says how far to trust the window figures.
#
#   tools/bench/run-table.sh            everything (about five minutes)
#   tools/bench/run-table.sh scenes     only the window table
#   SHOTS=/tmp/shots tools/bench/run-table.sh scenes    also writes SCENE-before.png and SCENE-after.png
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tools/bench -c Release -nologo -v q >/dev/null
bench() { TREKKA_CONTENT="$PWD/content" dotnet tools/bench/bin/Release/net10.0/bench.dll "$@" 2>/dev/null; }
what="${1:-all}"
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
if [ -n "${SHOTS:-}" ]; then export TREKKA_BENCH_SHOTS="$SHOTS"; fi
xvfb-run -a -s "-screen 0 1280x720x24" env TREKKA_CONTENT="$PWD/content" dotnet tools/bench/bin/Release/net10.0/bench.dll window-scenes 2>/dev/null
if [ "$what" = "all" ]; then
    echo
    bench track-drive | grep -v -- "-window\|-picture"
    echo
    bench paint
fi
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
