#!/bin/sh
# The video player the bench compares the wallpaper with: a 60 fps H.264 video of a window's size,
# looped in mpv with GL output and software decoding.
#   video-player.sh make WIDTH HEIGHT FILE   make the video (10 s of a moving test picture) unless FILE exists
#   video-player.sh play WIDTH HEIGHT FILE [SOCKET]   loop it in a WIDTHxHEIGHT window until stopped,
#                                            answering mpv's JSON IPC on SOCKET where given
# Exit status 3 when ffmpeg or mpv is not installed (Debian: apt-get install ffmpeg mpv).
set -eu
[ $# -eq 4 ] || [ $# -eq 5 ] || { echo "usage: $0 make|play WIDTH HEIGHT FILE [SOCKET]" >&2; exit 2; }
mode=$1; width=$2; height=$3; file=$4; socket=${5:-}
case "$width$height" in *[!0-9]*|'') echo "$0: the size must be two whole numbers" >&2; exit 2;; esac
case "$mode" in
  make)
    command -v ffmpeg >/dev/null 2>&1 || { echo "ffmpeg is not installed" >&2; exit 3; }
    [ -s "$file" ] && exit 0
    ffmpeg -nostdin -loglevel error -y -f lavfi -i "testsrc2=size=${width}x${height}:rate=60" -t 10 \
      -c:v libx264 -preset veryfast -pix_fmt yuv420p -- "$file"
    ;;
  play)
    command -v mpv >/dev/null 2>&1 || { echo "mpv is not installed" >&2; exit 3; }
    # mpv wants a runtime folder of its own user; a bench under xvfb-run often has none.
    if [ -z "${XDG_RUNTIME_DIR:-}" ] || [ ! -d "$XDG_RUNTIME_DIR" ]; then
      XDG_RUNTIME_DIR=$(mktemp -d); export XDG_RUNTIME_DIR
    fi
    # GL on the X server the wallpaper uses (EGL on X11); under Wayland mpv picks its own.
    context=auto
    if [ -n "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then context=x11egl; fi
    set --
    [ -n "$socket" ] && set -- --input-ipc-server="$socket"
    exec mpv "$@" --really-quiet --no-config --no-audio --loop-file=inf --vo=gpu --gpu-api=opengl --gpu-context="$context" --hwdec=no \
      --geometry="${width}x${height}" --no-border --autofit="${width}x${height}" -- "$file"
    ;;
  *) echo "usage: $0 make|play WIDTH HEIGHT FILE [SOCKET]" >&2; exit 2;;
esac
