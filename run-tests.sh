#!/usr/bin/env bash
# Sets up what the machine lacks, builds everything and runs every test project, side by side, the drawing
# tests on a virtual screen of this run's own (so two runs on one machine never share one). Prints a line per
# test project as it ends, names failed tests and a crashed test host in the last lines, and the last line
# always reads "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

work="$(mktemp -d "${TMPDIR:-/tmp}/trekka-tests-XXXXXX")"
keep_logs=0
xvfb_pid=""
cleanup() {
    if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; fi
    if [ "$keep_logs" -eq 0 ]; then rm -rf "$work"; fi
}
trap cleanup EXIT

finish() {
    echo "$1 passed, $2 failed"
    exit "$3"
}

bash tools/setup/install-deps.sh || { echo "The set-up failed (see above)."; finish 0 1 1; }

echo "Building ..."
if ! dotnet build Trekka.slnx -c Release -nologo -v q >"$work/build.log" 2>&1; then
    grep -E "error" "$work/build.log" | sort -u | head -n 20
    echo "The build failed."
    finish 0 1 1
fi

# A virtual screen of this run's own: Xvfb picks a free display number itself and tells it (-displayfd), so
# two runs started together cannot pick the same one.
if command -v Xvfb >/dev/null 2>&1; then
    Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
    xvfb_pid=$!
    for _ in $(seq 100); do
        if [ -s "$work/display" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then break; fi
        sleep 0.1
    done
    if [ -s "$work/display" ]; then
        export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"
        unset WAYLAND_DISPLAY
        echo "Virtual screen: $DISPLAY"
    else
        echo "The virtual screen did not start ($(tail -n 1 "$work/xvfb.log")): the drawing tests are skipped."
        xvfb_pid=""
    fi
else
    echo "No Xvfb: the drawing tests are skipped."
fi

projects=(tests/*/*.csproj)
names=()
jobs_started=()
for project in "${projects[@]}"; do
    name="$(basename "$(dirname "$project")")"
    names+=("$name")
    (
        dotnet test "$project" -c Release --no-build -nologo >"$work/$name.log" 2>&1
        echo $? >"$work/$name.rc"
    ) &
    jobs_started+=($!)
done
echo "Testing ${names[*]} ..."

passed=0
failed=0
status=0
notes=()
declare -A reported=()
seconds=0
while [ ${#reported[@]} -lt ${#names[@]} ]; do
    sleep 1
    seconds=$((seconds + 1))
    if [ $((seconds % 60)) -eq 0 ]; then
        running=()
        for name in "${names[@]}"; do [ -n "${reported[$name]:-}" ] || running+=("$name"); done
        echo "... $((seconds / 60)) min: still running ${running[*]}"
    fi
    for name in "${names[@]}"; do
        if [ -n "${reported[$name]:-}" ] || [ ! -e "$work/$name.rc" ]; then continue; fi
        reported[$name]=1
        log="$work/$name.log"
        rc="$(cat "$work/$name.rc")"
        summary="$(grep -E "^(Passed|Failed)! +- +Failed: +[0-9]+, Passed: +[0-9]+" "$log" | tail -n 1)"
        p=0; f=0; s=0; took=""
        if [ -n "$summary" ]; then
            f="$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$summary")"
            p="$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$summary")"
            s="$(sed -E 's/.*Skipped: +([0-9]+).*/\1/' <<<"$summary")"
            took="$(sed -nE 's/.*Duration: ([^-]+) - .*/\1/p' <<<"$summary" | sed 's/ *$//')"
        fi
        crashed=""
        if grep -qE "Test host process crashed|test run was aborted|Test Run Aborted" "$log"; then
            # The reason, and the line after it (what the host said as it ended).
            crashed="$(grep -m 1 -A 1 -E "Test host process crashed|test run was aborted|Test Run Aborted" "$log" | sed 's/^ *//' | paste -sd ' ')"
        fi
        if [ "$rc" -ne 0 ]; then
            status=1
            keep_logs=1
            # A project that failed without a failed test (a crash, an error before the tests) counts as one.
            if [ "$f" -eq 0 ]; then f=1; fi
        fi
        if [ -n "$crashed" ]; then
            line="$name: its test host crashed after $p passed"
        else
            line="$name: $p passed, $f failed"
            if [ "$s" != 0 ]; then line="$line, $s skipped"; fi
        fi
        if [ -n "$took" ]; then line="$line ($took)"; fi
        echo "$line"
        while read -r test; do
            [ -n "$test" ] && notes+=("failed: $name: $test")
        done < <(grep -E "^ +Failed [A-Za-z_]" "$log" | sed -E 's/^ +Failed ([^ ]+).*/\1/' | head -n 20)
        if [ -n "$crashed" ]; then notes+=("crashed: the test host of $name: $crashed"); fi
        if [ "$rc" -ne 0 ]; then notes+=("log of $name: $log"); fi
        passed=$((passed + p))
        failed=$((failed + f))
    done
done
wait "${jobs_started[@]}"

for note in "${notes[@]}"; do echo "$note"; done
finish "$passed" "$failed" "$status"
