#!/usr/bin/env bash
# Shows the sample tile set in server mode: starts moto_server (an S3 stand-in) on 127.0.0.1 with throw-away keys,
# uploads content/sample/tiles/set to bucket "tiles" under "Osgb/sample/", and runs the Viewer from a copy of its
# build whose deployment.json names that endpoint and key pair (the storage keys come only from deployment.json).
# The Viewer opens the tile viewer page and presses O, so the set is listed and paged from the storage; zoom with
# the wheel or fly down with W to page finer tiles in. Everything it starts or writes goes when it exits.
#
#   scripts/demo-storage.sh                      # interactive (needs a display)
#   scripts/demo-storage.sh --screenshot F.png   # flies down, takes a screenshot of the finer tiles and exits
#
# Needs: a Release build (dotnet build Viewer.sln -c Release), moto_server (pip install "moto[server]==5.2.1",
# which brings boto3) and python3.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
viewer="$repo/src/Viewer/bin/Release/net10.0"
shot=""
if [[ "${1:-}" == "--screenshot" ]]; then
    shot="$(realpath -m "${2:?--screenshot needs a file}")"
fi
[[ -f "$viewer/Viewer.dll" ]] || { echo "no Viewer build; run: dotnet build Viewer.sln -c Release" >&2; exit 1; }
command -v moto_server >/dev/null || { echo "moto_server is missing: pip install \"moto[server]==5.2.1\"" >&2; exit 1; }

work="$(mktemp -d)"
moto_pid=""
cleanup() {
    if [[ -n "$moto_pid" ]]; then
        kill "$moto_pid" 2>/dev/null || true
        wait "$moto_pid" 2>/dev/null || true
    fi
    rm -rf "$work"
}
trap cleanup EXIT INT TERM

port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
endpoint="http://127.0.0.1:$port"
key_id="demo$RANDOM$RANDOM"
secret="$(python3 -c 'import secrets; print(secrets.token_hex(20))')"
moto_server -H 127.0.0.1 -p "$port" >"$work/moto.log" 2>&1 &
moto_pid=$!
for _ in $(seq 1 100); do
    if python3 -c "import urllib.request; urllib.request.urlopen('$endpoint/moto-api/', timeout=1)" 2>/dev/null; then
        break
    fi
    kill -0 "$moto_pid" 2>/dev/null || { cat "$work/moto.log" >&2; echo "moto_server exited" >&2; exit 1; }
    sleep 0.2
done

AWS_ACCESS_KEY_ID="$key_id" AWS_SECRET_ACCESS_KEY="$secret" python3 - "$endpoint" "$repo/content/sample/tiles/set" <<'PY'
import os, sys
import boto3
from botocore.config import Config
endpoint, folder = sys.argv[1], sys.argv[2]
s3 = boto3.client("s3", endpoint_url=endpoint, region_name="us-east-1", config=Config(s3={"addressing_style": "path"}))
s3.create_bucket(Bucket="tiles")
count = 0
for base, _, files in os.walk(folder):
    for name in files:
        path = os.path.join(base, name)
        key = "Osgb/sample/" + os.path.relpath(path, folder).replace(os.sep, "/")
        s3.upload_file(path, "tiles", key)
        count += 1
print(f"demo-storage: {count} files in bucket tiles under Osgb/sample/ at {endpoint}")
PY

# A copy of the build, so that its deployment.json holds this run's endpoint and keys and nothing else changes.
cp -r "$viewer" "$work/viewer"
python3 - "$work/viewer/deployment.json" "$endpoint" "$key_id" "$secret" <<'PY'
import json, os, sys
path, endpoint, key_id, secret = sys.argv[1:]
settings = {}
if os.path.exists(path):
    with open(path) as f:
        settings = json.load(f)
settings.update(storageEndpoint=endpoint, storageAccessKeyId=key_id, storageSecretAccessKey=secret)
with open(path, "w") as f:
    json.dump(settings, f, indent=2)
PY

# The home page lays out on 1280 x 720; at 640 x 360 the "Tiles" button's centre is at (63, 98).
{
    echo "5 pointer 63 98"
    echo "5.2 down"
    echo "5.4 up"
    echo "6 key O down"
    echo "6.1 key O up"
    # For the screenshot the camera flies down to 20 units, so the finer tiles page in from the storage too.
    if [[ -n "$shot" ]]; then printf '6.5 key W down\n6.833 key W up\n8 exit\n'; fi
} >"$work/timeline.txt"
args=(--size 640x360 --timeline "$work/timeline.txt" --data "$work/data")
if [[ -n "$shot" ]]; then
    args+=(--fixed-dt 0.0166667 --screenshot "$shot")
fi
dotnet "$work/viewer/Viewer.dll" "${args[@]}" | grep --line-buffered -E "tiles demo|root file|Unable|demo-storage" || true
