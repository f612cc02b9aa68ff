#!/usr/bin/env bash
# Sets up what the tests need and runs them all. Extra arguments go to 'dotnet test'.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
source scripts/setup.sh
setup_tests
export JOINTWAVE_TESTDATA="$CACHE/testdata"
run=(dotnet test Jointwave.slnx -nologo "$@")
log=$(mktemp)
set +e
if [ -z "${DISPLAY:-}" ]; then
  # Window tests need an X server; everything else runs headless either way. -noreset keeps the
  # server from restarting (and refusing connections for a moment) whenever its last client leaves.
  xvfb-run -a -s "-screen 0 1280x800x24 -noreset" "${run[@]}" 2>&1 | tee "$log"
else
  "${run[@]}" 2>&1 | tee "$log"
fi
rc=${PIPESTATUS[0]}
# The vector code (mask composition, tensor sampling, frame conversion) also has paths for
# processors without AVX2 and without any vector instructions, which this machine never takes:
# on a full run its tests run once more on each.
if [ "$#" -eq 0 ]; then
  for isa in DOTNET_EnableAVX2 DOTNET_EnableHWIntrinsic; do
    env "$isa=0" dotnet test tests/Jointwave.MediaPipe.Inference.Tests -nologo --no-build \
      --filter "FullyQualifiedName~SegmentationMaskTests|FullyQualifiedName~TensorSamplerTests" 2>&1 | tee -a "$log"
    [ "${PIPESTATUS[0]}" -eq 0 ] || rc=1
    env "$isa=0" dotnet test tests/Jointwave.Devices.Tests -nologo --no-build \
      --filter "FullyQualifiedName~FrameConverterTests" 2>&1 | tee -a "$log"
    [ "${PIPESTATUS[0]}" -eq 0 ] || rc=1
  done
fi
set -e
# One closing line over all test projects.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { g = $i; gsub(/[,:]/, "", g);
       if (g == "Failed") f += $(i+1); if (g == "Passed") p += $(i+1); if (g == "Skipped") s += $(i+1) } }
     END { printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
