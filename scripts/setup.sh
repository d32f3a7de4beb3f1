#!/usr/bin/env bash
# One-time set-up of a fresh Debian machine: the window libraries, Xvfb for headless screens, a font,
# and the GTK 3 library that the camera's OpenCV native library links to.
set -euo pipefail
need=()
for p in xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 fonts-dejavu-core libgtk-3-0; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}"
fi
