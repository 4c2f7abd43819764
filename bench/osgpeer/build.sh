#!/usr/bin/env bash
# Builds the OpenSceneGraph peer of the tile-reading benchmark (needs g++ and libopenscenegraph-dev).
set -euo pipefail
cd "$(dirname "$0")"
g++ -O2 -shared -fPIC -o libosgpeer.so osgpeer.cpp -losgDB -losg -lOpenThreads
