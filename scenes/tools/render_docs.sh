#!/bin/sh
# Renders the pictures in docs/scenes with `tiltscape render`: every scene at rest in portrait
# (sceneN.png, 540x960) and in 16:9 landscape (sceneN-wide.png, 960x540), and "Scene 3" under the
# background blur and under each colour filter mode. Needs a display; without one:
#
#     xvfb-run -a -s "-screen 0 1920x1080x24" sh scenes/tools/render_docs.sh
#
# Run from the repository root. An empty preference file stands in for yours, so the pictures
# show the scenes' own default colours.
set -e
dotnet build src/Tiltscape.Desktop -c Release -v quiet -nologo
tiltscape=src/Tiltscape.Desktop/bin/Release/net10.0/tiltscape
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo '{}' > "$work/prefs.json"
mkdir -p docs/scenes

# Render's settled picture (frame 360, six seconds in), camera at rest (the tilt of a phone held
# as people hold one), drawn at the picture's own size rather than the default render width.
shoot() {
    name=$1
    size=$2
    shift 2
    "$tiltscape" render --prefs "$work/prefs.json" --size "$size" --seed 1 \
        --tilt const:0,-0.4,-0.9165 --pref resolution=0 --log "$work/log.txt" --out "$work/$name" "$@"
    mv "$work/$name"/*.png "docs/scenes/$name.png"
}

for n in 1 2 3 4 5 6 7 8 9 10; do
    shoot "scene$n" 540x960 --scene "Scene $n"
    shoot "scene$n-wide" 960x540 --scene "Scene $n"
done
shoot scene3-blur 960x540 --scene "Scene 3" --pref blurPower=3 --pref downRes=2
for mode in 2 3 4 5; do
    shoot "scene3-filter$mode" 960x540 --scene "Scene 3" --pref colorFilter=$mode
done
