#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine, then restores and builds. Each step
# prints its time; its output is kept in out/setup/<step>.log.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/steps.sh

# Debian packages for the window, the virtual display and sound. Add new ones to this list.
PACKAGES=(
  xvfb xauth
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libasound2
  pulseaudio pulseaudio-utils
  xdotool
)
LOGS=out/setup

SUDO=""
if [ "$(id -u)" != "0" ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi

install_missing() {
  local need=()
  for p in "${PACKAGES[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
  done
  if [ ${#need[@]} -eq 0 ]; then
    echo "all ${#PACKAGES[@]} packages are installed"
    return 0
  fi
  echo "installing: ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}"
}

step packages "$LOGS/packages.log" install_missing
step restore "$LOGS/restore.log" dotnet restore Chainfist.sln
step build "$LOGS/build.log" dotnet build Chainfist.sln --no-restore -c Debug
