#!/usr/bin/env bash
# Renders the cover of every series (from its first level) and every challenge level into
# content/Textures/Covers, through the game's own --render-cover. Needs a screen (or xvfb-run).
# With scene names (A1 K3 ...) it renders only those: a series' first level gives the series cover.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/App -c Release -v q >/dev/null
covers=content/Textures/Covers
mkdir -p "$covers"
render() {
  local scene=$1 file=$2
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/App -- --render-cover "$scene" "$file" >/dev/null
  else
    dotnet run -c Release --no-build --project src/App -- --render-cover "$scene" "$file" >/dev/null
  fi
  echo "$scene -> $file"
}
scenes="$*"
[ -n "$scenes" ] || scenes=$(python3 -c 'import json; print(" ".join(p.split("/")[-1].split(".")[0] for p in json.load(open("content/Scenes/BuildScenes.json"))))')
for scene in $scenes; do
  case "$scene" in
    K[0-9]*) render "$scene" "$covers/$scene.png" ;;
    [A-Z]1) render "$scene" "$covers/${scene%1}.png" ;;
  esac
done
