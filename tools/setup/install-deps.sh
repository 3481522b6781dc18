#!/usr/bin/env bash
# Installs what a fresh Debian or Ubuntu machine with the .NET SDK lacks to build, run and test the game, and
# says what it installs and why. Safe to run again: it installs only what is missing.
#
# When another package install is running (it holds the package system's lock), it waits for that to end, up
# to five minutes, saying so: the other install may be half-way through a package this one checks.
set -euo pipefail

# Each package, and what the game or its tests need it for.
packages=(xvfb xauth fonts-comfortaa fonts-dejavu-core libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
declare -A why=(
    [xvfb]="a virtual screen: the drawing tests, and the game on a machine without a display"
    [xauth]="the virtual screen's access key"
    [fonts-comfortaa]="the game's rounded font"
    [fonts-dejavu-core]="the Arabic and Hebrew letters that the rounded font lacks"
    [libgl1]="OpenGL, which the window draws with"
    [libgl1-mesa-dri]="the OpenGL drivers (also the software one of the virtual screen)"
    [libglx-mesa0]="OpenGL on an X display"
    [libx11-6]="the window"
    [libxrandr2]="the window's size and screens"
    [libxinerama1]="the window on more than one screen"
    [libxcursor1]="the pointer over the window"
    [libxi6]="the pointer and touch input"
    [libasound2]="sound"
)

lock_files=(/var/lib/dpkg/lock-frontend /var/lib/dpkg/lock /var/lib/apt/lists/lock /var/cache/apt/archives/lock)
lock_wait_seconds=300

# "PID FILE" of a process that holds one of the package system's locks; nothing (and 1) when none is held.
lock_holder() {
    local file inode pid
    for file in "${lock_files[@]}"; do
        [ -e "$file" ] || continue
        inode=$(stat -c %i "$file" 2>/dev/null) || continue
        # /proc/locks: "N: KIND ADVISORY MODE PID MAJOR:MINOR:INODE START END"; waiters are marked "->".
        pid=$(awk -v inode="$inode" '$2 != "->" { n = split($6, id, ":"); if (id[n] == inode) { print $5; exit } }' /proc/locks 2>/dev/null || true)
        if [ -n "$pid" ]; then
            echo "$pid $file"
            return 0
        fi
    done
    return 1
}

# Waits while another install holds the lock; 1 when it still does after five minutes.
wait_for_package_lock() {
    local waited=0 holder pid name
    while holder=$(lock_holder); do
        pid=${holder%% *}
        if [ "$waited" -eq 0 ]; then
            name=$(ps -o comm= -p "$pid" 2>/dev/null || true)
            echo "Set-up: another package install is running (process $pid${name:+, $name}, holding ${holder#* });"
            echo "Set-up: waiting for it to end, up to $((lock_wait_seconds / 60)) minutes ..."
        elif [ $((waited % 15)) -eq 0 ]; then
            echo "Set-up: still waiting for the package lock (${waited} s) ..."
        fi
        if [ "$waited" -ge "$lock_wait_seconds" ]; then return 1; fi
        sleep 1
        waited=$((waited + 1))
    done
    if [ "$waited" -gt 0 ]; then echo "Set-up: the other install ended after ${waited} s."; fi
    return 0
}

installed() {
    dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"
}

if ! command -v dotnet >/dev/null 2>&1; then
    echo "Set-up: the .NET SDK (10) is needed to build the game: https://learn.microsoft.com/dotnet/core/install/linux" >&2
    exit 1
fi

lock_free=1
wait_for_package_lock || lock_free=0

missing=()
for p in "${packages[@]}"; do
    if installed "$p"; then continue; fi
    # On newer releases libasound2 is named libasound2t64; either will do.
    if [ "$p" = libasound2 ] && installed libasound2t64; then continue; fi
    missing+=("$p")
done

if [ ${#missing[@]} -eq 0 ]; then
    echo "Set-up: everything the game needs is installed (fonts, the virtual screen, the window's and sound libraries)."
    if [ "$lock_free" -eq 0 ]; then echo "Set-up: (another package install is still running; nothing here needs it to end)"; fi
    exit 0
fi
if [ "$lock_free" -eq 0 ]; then
    echo "Set-up: another package install has held the package lock for $((lock_wait_seconds / 60)) minutes; try again once it has ended." >&2
    exit 1
fi

echo "Set-up: installing what this machine lacks:"
for p in "${missing[@]}"; do echo "  $p: ${why[$p]}"; done
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
    sudo_cmd=(sudo)
    echo "Set-up: through sudo, which may ask for your password."
fi
apt_options=(-o DPkg::Lock::Timeout="$lock_wait_seconds" -q)
echo "Set-up: updating the package lists ..."
"${sudo_cmd[@]}" apt-get "${apt_options[@]}" update >/dev/null
for p in "${missing[@]}"; do
    if [ "$p" = libasound2 ] && ! apt-cache show libasound2 >/dev/null 2>&1; then p=libasound2t64; fi
    echo "Set-up: installing $p ..."
    "${sudo_cmd[@]}" env DEBIAN_FRONTEND=noninteractive apt-get "${apt_options[@]}" install -y --no-install-recommends "$p"
done
echo "Set-up: done."
