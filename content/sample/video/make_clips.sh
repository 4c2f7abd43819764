#!/bin/sh
# Makes the sample's two clips from ffmpeg's test sources: clip.mp4 (the colour bars with a counter, shipped in the
# app package) and remote_clip.mp4 (the moving test pattern, fetched from the content server into the URL cache).
# Both are 2 s of 320 x 180 at 15 frames a second, H.264 with the index at the front.
set -e
cd "$(dirname "$0")"
ffmpeg -v error -nostdin -y -f lavfi -i testsrc=size=320x180:rate=15:duration=2 \
    -c:v libx264 -pix_fmt yuv420p -crf 30 -movflags +faststart -map_metadata -1 -fflags +bitexact clip.mp4
ffmpeg -v error -nostdin -y -f lavfi -i testsrc2=size=320x180:rate=15:duration=2 \
    -c:v libx264 -pix_fmt yuv420p -crf 30 -movflags +faststart -map_metadata -1 -fflags +bitexact remote_clip.mp4
