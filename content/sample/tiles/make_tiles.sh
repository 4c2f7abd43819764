#!/usr/bin/env bash
# Makes the sample tile set: 3 x 3 tiles of 10 x 10 units, each a paged level-of-detail node whose coarse quad
# (blue) is in the tile's own file and whose finer quad (orange) is in Tile_R_C_L1.osgb, paged in once the tile
# covers more than 70 pixels on screen. Written by Debian's osgconv (apt-get install openscenegraph) at file
# version 94 with the images inside the files. Run it from anywhere; it rewrites set/ beside it.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
command -v osgconv >/dev/null || { echo "osgconv is missing (apt-get install openscenegraph)" >&2; exit 1; }

python3 "$here/sources/tiles.py" "$work"
rm -rf "$here/set"
mkdir -p "$here/set/Data"
cp "$here/sources/metadata.xml" "$here/set/metadata.xml"
export OSG_OPTIMIZER=OFF
cd "$work"
for level in coarse fine; do
    osgconv -O noRotation "$level.obj" "$level.osgt" >/dev/null
done
python3 "$here/sources/tiles.py" "$work" --paged
for r in 0 1 2; do
    for c in 0 1 2; do
        name="Tile_${r}_${c}"
        mkdir -p "$here/set/Data/$name"
        osgconv -O "TargetFileVersion=94 WriteImageHint=IncludeData" "$name.osgt" "$here/set/Data/$name/$name.osgb" >/dev/null
        osgconv -O "TargetFileVersion=94 WriteImageHint=IncludeData" "${name}_L1.osgt" "$here/set/Data/$name/${name}_L1.osgb" >/dev/null
    done
done
echo "tile set written to $here/set"
