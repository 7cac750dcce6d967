#!/usr/bin/env bash
# Installs the system packages that the window and its tests need, only when one is missing:
# an X server without a screen (Xvfb), real X input (xdotool), Mesa's software OpenGL,
# ALSA's library (the game runs silent without a sound card) and image tools for screenshots.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xwininfo >/dev/null 2>&1 || need+=(x11-utils)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libegl1)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
dpkg -s fontconfig >/dev/null 2>&1 || need+=(fontconfig)
command -v convert >/dev/null 2>&1 && convert -version >/dev/null 2>&1 || need+=(imagemagick)
if [ ${#need[@]} -eq 0 ]; then
  exit 0
fi
echo "installing: ${need[*]}"
sudo=""
[ "$(id -u)" -eq 0 ] || sudo="sudo"
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
