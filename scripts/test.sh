#!/usr/bin/env bash
# Runs every test on a fresh machine: installs what is missing, starts a private PostgreSQL,
# and runs the window tests under a virtual screen when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
command -v xauth >/dev/null 2>&1 || missing+=(xauth)
# the window tests click and drag through the X server as a player would
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
# Mesa's software OpenGL and the X libraries the window library opens at run time
for package in libgl1-mesa-dri libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; do
  dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Missing system packages: ${missing[*]}. Install them (sudo apt-get install ${missing[*]}) or run this script as root." >&2
    exit 1
  fi
fi

if [ -f scripts/ci/postgres.sh ]; then
  # shellcheck source=/dev/null
  source scripts/ci/postgres.sh
fi

dotnet restore TwinRooms.slnx
dotnet build TwinRooms.slnx --no-restore -c Release

test_command=(dotnet test TwinRooms.slnx --no-build -c Release "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${test_command[@]}"
else
  "${test_command[@]}"
fi
