#!/usr/bin/env bash
# Installs what the game and its window tests need on a Debian machine: the virtual screen, the tool that sends
# keys to a window, the OpenGL and X libraries the window library loads, and a font; for the release files
# (tools/package.sh) zip, and Wine to run the Windows build in the tests.
set -euo pipefail

packages=(xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri libxrandr2 libxcursor1 libxi6 libxinerama1
    libxext6 libxrender1 libxxf86vm1 libasound2 fonts-dejavu-core zip wine64)

missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq
    $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }
