#!/usr/bin/env bash
# Restores, builds and runs every test; window tests run under a virtual screen.
# Installs what a fresh machine lacks (xvfb, fonts) when it may.
set -euo pipefail
cd "$(dirname "$0")/.."

need_apt=()
command -v xvfb-run >/dev/null 2>&1 || need_apt+=(xvfb xauth)
has_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
has_lib libGL.so.1 || need_apt+=(libgl1 libgl1-mesa-dri)
# The sample-page window test clicks through the X test extension.
has_lib libXtst.so.6 || need_apt+=(libxtst6)
# The built-in font falls back to the system's DejaVu, and font tests read it.
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_apt+=(fonts-dejavu-core)
# Tile-file tests convert small sources with osgconv at test time.
# The binding's native entry points build with the C compiler.
{ command -v cc >/dev/null 2>&1 && [ -e /usr/bin/cc ]; } || need_apt+=(gcc libc6-dev)
command -v osgconv >/dev/null 2>&1 || need_apt+=(openscenegraph)
# The video player decodes through ffmpeg and probes through ffprobe.
{ command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1; } || need_apt+=(ffmpeg)
if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need_apt[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_apt[@]}" >/dev/null
  else
    echo "missing ${need_apt[*]} and cannot install them; window tests will be skipped" >&2
  fi
fi

# Tile-storage tests run an S3 server of their own on the loopback address.
if ! command -v moto_server >/dev/null 2>&1; then
  if command -v pip >/dev/null 2>&1 || command -v pip3 >/dev/null 2>&1; then
    pip_cmd=$(command -v pip || command -v pip3)
    echo "installing: moto[server]==5.2.1"
    "$pip_cmd" install -q "moto[server]==5.2.1" >/dev/null 2>&1 \
      || "$pip_cmd" install -q --break-system-packages "moto[server]==5.2.1" >/dev/null
  else
    echo "missing moto_server and pip; tile-storage tests will fail" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Viewer.sln -v q
dotnet build Viewer.sln -c Release --no-restore -v q -nologo

results=$(mktemp -d)
run() {
  if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x800x24" "$@"
  else
    "$@"
  fi
}
set +e
run dotnet test Viewer.sln -c Release --no-build -v q --nologo \
  --logger "trx;LogFilePrefix=r" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=1500000
status=$?
# One more pass under a culture that writes "1,5" and upper-cases "i" to "İ": parsing and formatting of the
# framework and its stand-ins must not depend on the machine's culture. The window-free projects are enough.
for project in tests/Platform.Tests tests/Framework.Tests; do
  LC_ALL=tr_TR.UTF-8 LANG=tr_TR.UTF-8 DOTNET_CLI_UI_LANGUAGE=en dotnet test "$project" -c Release --no-build -v q --nologo \
    --logger "trx;LogFilePrefix=tr" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=900000
  culture_status=$?
  [ $culture_status -eq 0 ] || status=$culture_status
done
set -e

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
rm -rf "$results"
if [ "$skipped" -gt 0 ]; then
  echo "tests: $passed passed, $failed failed, $skipped skipped"
else
  echo "tests: $passed passed, $failed failed"
fi
if [ $status -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then exit 1; fi
