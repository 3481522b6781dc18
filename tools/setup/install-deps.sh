#!/usr/bin/env bash
# Installs what a fresh Debian or Ubuntu machine with the .NET SDK lacks to build, run and test the game:
# the rounded font and the font for the Arabic and Hebrew letters it lacks, a virtual screen for the drawing
# tests, and the libraries the window needs.
# Safe to run again: it installs only what is missing.
set -euo pipefail

packages=(xvfb xauth fonts-comfortaa fonts-dejavu-core libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        # On newer releases libasound2 is named libasound2t64; accept either.
        if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "install ok installed"; then continue; fi
        missing+=("$p")
    fi
done
if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing: ${missing[*]}" >&2
    sudo_cmd=""
    if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
    $sudo_cmd apt-get update -qq >/dev/null
    for p in "${missing[@]}"; do
        if [ "$p" = libasound2 ] && ! apt-cache show libasound2 >/dev/null 2>&1; then p=libasound2t64; fi
        DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "$p" >/dev/null
    done
fi
if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET SDK (10) is needed: https://learn.microsoft.com/dotnet/core/install/linux" >&2
    exit 1
fi
