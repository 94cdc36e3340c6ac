#!/usr/bin/env bash
# Installs the system packages the window tests and the desktop app need, when missing: a virtual X
# server, Mesa's software OpenGL, the X client libraries the window library loads at run time, xdotool,
# with which the window tests click and press keys as a user would, xwd (x11-apps), with which the
# sample game's window play-through captures the window in the middle of the game, nginx, the
# static host the slow update tests serve a set from, and the native toolchain the ahead-of-time
# publish links with (clang, zlib's headers).
# Debian or Ubuntu; needs root or sudo. Safe to run again: installs only what is missing.
set -euo pipefail

packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxext6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxkbcommon0 xdotool x11-apps nginx clang zlib1g-dev)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]} == 0)); then
  exit 0
fi
if ! command -v apt-get >/dev/null; then
  echo "install-deps: not a Debian system; install these yourself: ${missing[*]}" >&2
  exit 0
fi
sudo=""
if [ "$(id -u)" != 0 ]; then sudo="sudo"; fi
echo "install-deps: installing ${missing[*]}"
$sudo apt-get update -qq
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
