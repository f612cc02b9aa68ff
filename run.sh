#!/usr/bin/env bash
# Builds and starts Jointwave. Arguments go to the application (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source scripts/setup.sh
setup_runtime
dotnet build -c Release -nologo -v q src/Jointwave/Jointwave.csproj >/dev/null
# Native memory (ONNX Runtime's weights and buffers, OpenCV's pictures) in huge pages where the kernel
# gives them on request: the landmark model starts cold on every camera frame, and fewer page walks make
# that start cheaper (~0.5 ms of CPU per frame, measured by bench/'s pose-tracking started with the same
# variable).
export GLIBC_TUNABLES="glibc.malloc.hugetlb=1${GLIBC_TUNABLES:+:$GLIBC_TUNABLES}"
app=(dotnet src/Jointwave/bin/Release/net10.0/Jointwave.dll "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found; starting under a virtual X server (xvfb-run)." >&2
  exec xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "${app[@]}"
fi
exec "${app[@]}"
