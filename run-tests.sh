#!/usr/bin/env bash
# Sets up what the machine lacks, builds everything and runs every test project, side by side, the drawing
# tests on a virtual screen of this run's own (so two runs on one machine never share one). Prints a line per
# test project as it ends, names failed tests and a crashed test host in the last lines, and the last line
# always reads "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

work="$(mktemp -d "${TMPDIR:-/tmp}/trekka-tests-XXXXXX")"
# The data-folder tests run the game as another user (as root: "nobody"), who must reach their folders.
chmod 755 "$work"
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

# A test project whose tests run one after another inside its test host (they share the engine's one current
# runtime, the game's singletons, the data folder) is dealt out by test class to several test hosts that run
# side by side: each host is a process of its own, so nothing they share in memory is shared between them.
# The last host of a project runs every test that no other host was given, so a test the listing missed still
# runs. A project of a few hundred tests, or whose tests run side by side already (xunit's own parallel
# collections), keeps one host: a host's start costs more than it would save.
# Half the cores, and no more hosts than there are two gigabytes of memory free (a host of the game's tests
# can grow past a gigabyte; on a shared machine the memory runs out before the cores do).
memory_hosts=$(awk '/^MemAvailable:/ { print int($2 / 2097152) }' /proc/meminfo 2>/dev/null)
hosts_per_project="${TREKKA_TEST_HOSTS:-$(( $(nproc) / 2 ))}"
if [ -z "${TREKKA_TEST_HOSTS:-}" ] && [ -n "$memory_hosts" ] && [ "$memory_hosts" -lt "$hosts_per_project" ]; then
    hosts_per_project=$memory_hosts
fi
if [ "$hosts_per_project" -lt 1 ]; then hosts_per_project=1; fi
if [ "$hosts_per_project" -gt 8 ]; then hosts_per_project=8; fi

tests_per_host=150

# The test classes of a built test project, one a line, the ones with most tests first, from the test host's
# own listing (one line a test, theory rows each).
list_classes() {
    dotnet test "$1" -c Release --no-build -nologo --list-tests 2>/dev/null |
        sed -nE 's/^    ([A-Za-z_][A-Za-z0-9_.+]*)\.[A-Za-z_][A-Za-z0-9_]*(\(.*)?$/\1/p' | sort | uniq -c |
        sort -k1,1nr -k2,2 >"$work/classes"
    tests_listed=$(awk '{ n += $1 } END { print n + 0 }' "$work/classes")
    awk '{ print $2 }' "$work/classes"
}

projects=(tests/*/*.csproj)
names=()
units=()
jobs_started=()
declare -A unit_project=() unit_filter=() project_units=() project_started=()
for project in "${projects[@]}"; do
    name="$(basename "$(dirname "$project")")"
    names+=("$name")
    hosts=1
    if grep -qs "DisableTestParallelization = true" "$(dirname "$project")"/*.cs && [ "$hosts_per_project" -gt 1 ]; then
        tests_listed=0
        list_classes "$project" >"$work/class-names"
        mapfile -t classes <"$work/class-names"
        hosts=$(( tests_listed / tests_per_host ))
        if [ "$hosts" -gt "$hosts_per_project" ]; then hosts=$hosts_per_project; fi
        if [ "$hosts" -gt "${#classes[@]}" ]; then hosts=${#classes[@]}; fi
    fi
    if [ "$hosts" -le 1 ]; then
        units+=("$name")
        unit_project[$name]="$project"
        unit_filter[$name]=""
        project_units[$name]="$name"
        continue
    fi
    # Classes go round the hosts, the ones with most tests first; the last host takes the rest.
    declare -A given=()
    for ((i = 0; i < ${#classes[@]}; i++)); do
        h=$((i % hosts))
        if [ "$h" -eq $((hosts - 1)) ]; then continue; fi
        given[$h]+="${given[$h]:+|}FullyQualifiedName~${classes[$i]}."
        rest_filter+="${rest_filter:+&}FullyQualifiedName!~${classes[$i]}."
    done
    list=""
    for ((h = 0; h < hosts; h++)); do
        unit="$name.$((h + 1))"
        units+=("$unit")
        unit_project[$unit]="$project"
        if [ "$h" -eq $((hosts - 1)) ]; then unit_filter[$unit]="$rest_filter"; else unit_filter[$unit]="${given[$h]}"; fi
        list+="${list:+ }$unit"
    done
    project_units[$name]="$list"
    unset given rest_filter
done

for unit in "${units[@]}"; do
    (
        args=(test "${unit_project[$unit]}" -c Release --no-build -nologo --logger "console;verbosity=normal")
        if [ -n "${unit_filter[$unit]}" ]; then args+=(--filter "${unit_filter[$unit]}"); fi
        # A temporary folder and a user data folder of its own: the hosts share no cache, scratch file or data
        # folder (a test that forgot to point the data folder elsewhere writes here, not into the user's).
        mkdir -p "$work/tmp/$unit/data-home"
        # As open as the system's own temporary folder: some tests start the game as another user.
        chmod 755 "$work/tmp"
        chmod 1777 "$work/tmp/$unit" "$work/tmp/$unit/data-home"
        TMPDIR="$work/tmp/$unit" XDG_DATA_HOME="$work/tmp/$unit/data-home" dotnet "${args[@]}" >"$work/$unit.log" 2>&1
        echo $? >"$work/$unit.rc"
    ) &
    jobs_started+=($!)
done
echo "Testing ${names[*]} (${#units[@]} test hosts) ..."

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
        if [ -n "${reported[$name]:-}" ]; then continue; fi
        done_all=1
        for unit in ${project_units[$name]}; do [ -e "$work/$unit.rc" ] || done_all=0; done
        if [ "$done_all" -eq 0 ]; then continue; fi
        reported[$name]=1
        p=0; f=0; s=0; crashed_any=""
        hosts=0
        for unit in ${project_units[$name]}; do
            hosts=$((hosts + 1))
            log="$work/$unit.log"
            rc="$(cat "$work/$unit.rc")"
            # The host's summary: "Total tests: N", then "Passed: N", "Failed: N", "Skipped: N" a line each.
            up="$(sed -nE 's/^ +Passed: +([0-9]+)$/\1/p' "$log" | tail -n 1)"
            uf="$(sed -nE 's/^ +Failed: +([0-9]+)$/\1/p' "$log" | tail -n 1)"
            us="$(sed -nE 's/^ +Skipped: +([0-9]+)$/\1/p' "$log" | tail -n 1)"
            up=${up:-0}; uf=${uf:-0}; us=${us:-0}
            crashed=""
            if grep -qE "Test host process crashed|test run was aborted|Test Run Aborted" "$log"; then
                # The reason, and the line after it (what the host said as it ended).
                crashed="$(grep -m 1 -A 1 -E "Test host process crashed|test run was aborted|Test Run Aborted" "$log" | sed 's/^ *//' | paste -sd ' ')"
                crashed_any=1
            fi
            if [ "$rc" -ne 0 ]; then
                status=1
                keep_logs=1
                # A host that failed without a failed test (a crash, an error before the tests) counts as one.
                if [ "$uf" -eq 0 ]; then uf=1; fi
            fi
            while read -r test; do
                [ -n "$test" ] && notes+=("failed: $name: $test")
            done < <(grep -E "^ +Failed [A-Za-z_]" "$log" | sed -E 's/^ +Failed ([^ ]+).*/\1/' | head -n 20)
            if [ -n "$crashed" ]; then notes+=("crashed: a test host of $name: $crashed"); fi
            if [ "$rc" -ne 0 ]; then notes+=("log of $name: $log"); fi
            p=$((p + up)); f=$((f + uf)); s=$((s + us))
        done
        if [ -n "$crashed_any" ]; then
            line="$name: a test host crashed; $p passed, $f failed"
        else
            line="$name: $p passed, $f failed"
            if [ "$s" != 0 ]; then line="$line, $s skipped"; fi
        fi
        line="$line (${seconds} s"
        if [ "$hosts" -gt 1 ]; then line="$line, $hosts test hosts"; fi
        echo "$line)"
        passed=$((passed + p))
        failed=$((failed + f))
    done
done
wait "${jobs_started[@]}"

# The slowest tests of the run, from each host's "Passed NAME [TIME]" lines (TIME as "1 m 2 s", "3 s", "45 ms").
echo "Slowest tests:"
cat "$work"/*.log 2>/dev/null | awk '
    /^ +(Passed|Failed) [A-Za-z_].* \[[^]]*\]$/ {
        name = $0; sub(/^ +(Passed|Failed) /, "", name); sub(/ \[[^]]*\]$/, "", name)
        time = $0; sub(/.*\[/, "", time); sub(/\]$/, "", time)
        n = split(time, part, " "); ms = 0
        for (i = 1; i < n; i += 2) {
            if (part[i + 1] == "m") ms += part[i] * 60000
            else if (part[i + 1] == "s") ms += part[i] * 1000
            else if (part[i + 1] == "ms") ms += part[i]
        }
        printf "%d\t%s\n", ms, name
    }' | sort -t "$(printf '\t')" -k1,1nr | head -n 12 | awk -F '\t' '{ printf "  %7.1f s  %s\n", $1 / 1000, $2 }'

for note in "${notes[@]}"; do echo "$note"; done
finish "$passed" "$failed" "$status"
