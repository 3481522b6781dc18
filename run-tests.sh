#!/usr/bin/env bash
# Sets up what the machine lacks, builds everything and runs every test (the drawing tests on a virtual screen).
# The last line reads "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash tools/setup/install-deps.sh || exit 1
dotnet build Trekka.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
log="$(mktemp)"
xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet test Trekka.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE "Passed: +[0-9]+" "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE "Failed: +[0-9]+" "$log" | awk '{s += $2} END {print s + 0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$status"
