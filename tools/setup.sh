#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the game: the X libraries raylib loads at run time,
# Mesa's software OpenGL, Xvfb for the windowed tests, PostgreSQL for the service's store tests, and the message bus
# tools for reminders. Safe to run again: it installs only what is missing.
set -euo pipefail

packages=(xvfb xauth libxtst6 libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxcursor1 libxi6 libxinerama1 libxrandr2 libxxf86vm1 libxkbcommon0 fonts-dejavu-core
  postgresql      # the service's store tests start their own PostgreSQL server
  dbus-daemon libglib2.0-bin)  # reminders reach the desktop through gdbus; a test starts its own message bus

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  echo "setup: installing ${missing[*]}"
  sudo_cmd=()
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null || { echo "setup: need root (or sudo) to install: ${missing[*]}" >&2; exit 1; }
    sudo_cmd=(sudo)
  fi
  export DEBIAN_FRONTEND=noninteractive
  "${sudo_cmd[@]}" apt-get update -qq
  "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK (dotnet) is needed on PATH" >&2; exit 1; }
dotnet restore Ravelmoor.slnx --verbosity quiet
