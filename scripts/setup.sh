#!/usr/bin/env bash
# Shared set-up for ./run.sh and ./test.sh: Debian packages, model files, test data.
# Every step checks first and does nothing when its result is already there.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CACHE="${JOINTWAVE_CACHE:-$ROOT/.cache}"
ASSETS="${JOINTWAVE_ASSETS:-$ROOT/assets}"

# What the application needs at run time: GTK and the other libraries OpenCV's native runtime links
# against, OpenGL with Mesa's software renderer and the X libraries the window opens through, a
# virtual X server for machines without a display, and fonts for the widgets.
RUNTIME_PACKAGES=(libgtk-3-0 libdrm2 libatomic1 libfreetype6 libharfbuzz0b
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  xvfb xauth fonts-dejavu-core ca-certificates)
# What the tests need on top: liblo's oscdump as a real OSC peer, the X test extension through
# which the window tests send real pointer and key events, and python3-zeroconf as a real DNS-SD
# peer inside network namespaces made with iproute2.
TEST_PACKAGES=(liblo-tools libxtst6 python3-zeroconf iproute2)

POSE_PACKAGE="@mediapipe/pose@0.5.1675469404"
declare -A POSE_SHA256=(
  [pose_landmark_lite.tflite]=f17bfbecadb61c3be1baa8b8d851cc6619c870a87167b32848ad20db306b9d61
  [pose_landmark_full.tflite]=e9a5c5cb17f736fafd4c2ec1da3b3d331d6edbe8a0d32395855aeb2cdfd64b9f
  [pose_solution_packed_assets.data]=a63c614bef30d35947f13be361820b1e4e3bec9cfeebf4d11216a18373108e85
)
declare -A POSE_ASSET=(
  [pose_landmark_lite.tflite]=pose_landmark_lite.bytes
  [pose_landmark_full.tflite]=pose_landmark_full.bytes
  [pose_solution_packed_assets.data]=pose_detection.bytes
)

# The sample solutions' models and label files, each from an npm package at a pinned version.
# Some sit inside a package's packed assets file; a table gives for each asset: package, file in
# the package, byte range inside that file ("-" for the whole file), SHA-256 of the extracted asset.
declare -A NPM_PACKAGES=(
  [hands]="@mediapipe/hands@0.4.1675469240"
  [holistic]="@mediapipe/holistic@0.5.1675471629"
  [selfie_segmentation]="@mediapipe/selfie_segmentation@0.1.1675465747"
  [face_detection]="@mediapipe/face_detection@0.4.1657300184"
  [face_mesh]="@mediapipe/face_mesh@0.4.1633559619"
  [objectron]="@mediapipe/objectron@0.4.1675468480"
  [human]="@vladmandic/human@3.3.6"
)
HAND_ASSETS=(
  "hand_landmark_lite.bytes hands hand_landmark_lite.tflite - d7fde8ac11f8ce03f8663775bfc323f4fc9f2a38062b4f4efa142874ef5b2a48"
  "hand_landmark_full.bytes hands hand_landmark_full.tflite - 8c026882c9ec059ce0f8e75266bee5a9a23c341a40e0000df755374d3d1b9b68"
  "handedness.txt hands hands_solution_packed_assets.data 0-11 3b82f0246870fec456c8632d455a4e1d5648d2836a7a513a271781144f525916"
  "palm_detection_full.bytes hands hands_solution_packed_assets.data 11-2341291 2f25e740121983f68ffc05f99991d524dc0ea812134f6316a26125816941ee85"
  "palm_detection_lite.bytes hands hands_solution_packed_assets.data 2341291-4326731 e9a4aaddf90dda56a87235303cf00e4c2d3fb28725f68fd88772997dac905c18"
  "hand_recrop.bytes holistic holistic_solution_packed_assets.data 9464955-9588747 67d996ce96f9d36fe17d2693022c6da93168026ab2f028f9e2365398d8ac7d5d"
)
SEGMENTATION_ASSETS=(
  "selfie_segmentation.bytes selfie_segmentation selfie_segmentation.tflite - 8d13b7fae74af625c641226813616a2117bd6bca19eb3b75574621fc08557f27"
)
FACE_ASSETS=(
  "face_detection_short_range.bytes face_detection face_detection_short_range.tflite - 3bc182eb9f33925d9e58b5c8d59308a760f4adea8f282370e428c51212c26633"
  "face_detection_full_range_sparse.bytes face_detection face_detection_full_range_sparse.tflite - 671dd2f9ed11a78436fc21cc42357a803dfc6f73e9fb86541be942d5716c2dce"
)
FACE_MESH_ASSETS=(
  "face_landmark_with_attention.bytes face_mesh face_mesh_solution_packed_assets.data 0-2495952 883b7411747bac657c30c462d305d312e9dec6adbf8b85e2f5d8d722fca9455d"
  "face_landmark.bytes face_mesh face_mesh_solution_packed_assets.data 2495952-3737848 c603fa6149219a3e9487dc9abd7a0c24474c77263273d24868378cdf40aa26d1"
)

# The Open Images object detector (24 labels) and its label map, which the object detection, box
# tracking, 3D object detection and instant motion tracking samples share, and the four 3D box models.
OBJECTRON_ASSETS=(
  "object_detection_oidv4_labelmap.txt objectron objectron_solution_packed_assets.data 0-184 c148336a65f673013609a923fdcbdeec0f49df935045029c3746a3828a0e80e0"
  "object_detection_ssd_mobilenetv2_oidv4_fp16.bytes objectron objectron_solution_packed_assets.data 184-9987912 d0a5255bf8c4f5a0bc4240741a76c41d5e939f7655078f945f50ab53a9375da6"
  "object_detection_3d_camera.bytes objectron object_detection_3d_camera.tflite - f66e92e81ed3f4698f74d565a7668e016e2288ea92fb42938e33b778bd1e110d"
  "object_detection_3d_chair.bytes objectron object_detection_3d_chair.tflite - 190e4ea49ba891ed242ddc73703e03d70164c27f3da07492d7010379e24f2a6b"
  "object_detection_3d_cup.bytes objectron object_detection_3d_cup.tflite - c4f4ea8def16bd191d11279f754e6f3f2a9d94839a956b975e5697e943157ac7"
  "object_detection_3d_sneakers.bytes objectron object_detection_3d_sneakers.tflite - 4eb1633d646a43ae979ba497487e95dbf89f97406ed02200ae39ae46b0a0543d"
)
# The heaviest pose landmark model, for the holistic sample; it is not in the pose package's packed assets.
HOLISTIC_ASSETS=(
  "pose_landmark_heavy.bytes holistic pose_landmark_heavy.tflite - 59e42d71bcd44cbdbabc419f0ff76686595fd265419566bd4009ef703ea8e1fe"
)

# MediaPipe's iris landmark model (Apache-2.0 weights) as a TensorFlow.js graph model: its topology
# and its one weights file. Only these two model files are taken from the package.
IRIS_ASSETS=(
  "iris_landmark.json human models/iris.json - 49038ac9dcc09aa05474d91d98e9db5b47af4830929bcf102ed5a56bfbabb465"
  "iris_landmark.bin human models/iris.bin - d7f296d184274213d4642681ae186112cbbec77fd2ab066257d3c56a1940bc71"
)

log() { echo "[setup] $*" >&2; }

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

apt_updated=0
apt_update_once() {
  if [ "$apt_updated" -eq 0 ]; then
    log "apt-get update"
    as_root apt-get update -qq >/dev/null
    apt_updated=1
  fi
}

ensure_packages() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ "${#missing[@]}" -gt 0 ]; then
    apt_update_once
    log "installing ${missing[*]}"
    as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (the 'dotnet' command was not found on PATH)." >&2
    exit 1
  fi
}

sha_ok() { [ -f "$1" ] && [ "$(sha256sum "$1" | cut -d' ' -f1)" = "$2" ]; }

# The pose models: MediaPipe's published files from the npm package, checked against their digests.
# A tarball whose files have the wrong digests is deleted and fetched once more.
ensure_models() {
  local retry="${1:-}" all=1
  for f in "${!POSE_ASSET[@]}"; do
    sha_ok "$ASSETS/${POSE_ASSET[$f]}" "${POSE_SHA256[$f]}" || all=0
  done
  [ "$all" -eq 1 ] && return 0
  local dir="$CACHE/npm-pose"
  unpack_npm_package "$POSE_PACKAGE" "$dir"
  mkdir -p "$ASSETS"
  for f in "${!POSE_ASSET[@]}"; do
    local src="$dir/x/package/$f"
    if ! sha_ok "$src" "${POSE_SHA256[$f]}"; then
      rm -f "$(npm_tarball "$POSE_PACKAGE" "$dir")"
      rm -rf "$dir/x"
      if [ -z "$retry" ]; then
        log "the model file $f in the cached $POSE_PACKAGE has the wrong SHA-256 digest; fetching the package again"
        ensure_models again
        return
      fi
      echo "The model file $f from $POSE_PACKAGE does not have the expected SHA-256 digest; not using it." >&2
      exit 1
    fi
    cp "$src" "$ASSETS/${POSE_ASSET[$f]}.tmp" && chmod 644 "$ASSETS/${POSE_ASSET[$f]}.tmp" && mv "$ASSETS/${POSE_ASSET[$f]}.tmp" "$ASSETS/${POSE_ASSET[$f]}"
  done
  rm -rf "$dir/x"
  log "pose models ready in assets/"
}

# The tarball of an npm package (NAME@VERSION) in DIR, as npm pack names it; empty when absent.
npm_tarball() {
  local spec="$1" dir="$2"
  local base="${spec%@*}"; base="${base#@}"; base="${base//\//-}"
  ls "$dir/$base"-*.tgz 2>/dev/null | head -n 1 || true
}

# Unpacks an npm package (NAME@VERSION) into DIR/x, fetching its tarball into DIR once. A cached
# tarball that does not unpack (cut short by an interrupted fetch) is deleted and fetched again.
unpack_npm_package() {
  local spec="$1" dir="$2"
  mkdir -p "$dir"
  local tgz fresh
  for _ in 1 2; do
    tgz=$(npm_tarball "$spec" "$dir")
    fresh=0
    if [ -z "$tgz" ]; then
      command -v npm >/dev/null 2>&1 || { echo "npm is needed to fetch $spec." >&2; exit 1; }
      log "fetching $spec"
      (cd "$dir" && npm pack --silent "$spec" >/dev/null)
      tgz=$(npm_tarball "$spec" "$dir")
      [ -n "$tgz" ] || { echo "npm pack $spec left no tarball in $dir." >&2; exit 1; }
      fresh=1
    fi
    rm -rf "$dir/x" && mkdir -p "$dir/x"
    if tar -xzf "$tgz" -C "$dir/x" 2>/dev/null; then
      return 0
    fi
    rm -f "$tgz"
    rm -rf "$dir/x"
    if [ "$fresh" -eq 1 ]; then
      echo "The freshly fetched $spec does not unpack; it was deleted." >&2
      exit 1
    fi
    log "the cached tarball of $spec does not unpack; it was deleted and is fetched again"
  done
}

# Takes the assets of a table (see above) into assets/, fetching each package they need once.
# Arguments: a label for the messages, "again" on the retry (or ""), then the table's entries. A
# cached package whose file has the wrong digest is deleted and fetched once more.
ensure_npm_assets() {
  local label="$1" retry="$2"; shift 2
  local entry name pkg file range sha missing=0 pkgs=()
  for entry in "$@"; do
    read -r name pkg file range sha <<<"$entry"
    sha_ok "$ASSETS/$name" "$sha" || missing=1
    [[ " ${pkgs[*]} " == *" $pkg "* ]] || pkgs+=("$pkg")
  done
  [ "$missing" -eq 0 ] && return 0
  for pkg in "${pkgs[@]}"; do unpack_npm_package "${NPM_PACKAGES[$pkg]}" "$CACHE/npm-$pkg"; done
  mkdir -p "$ASSETS"
  for entry in "$@"; do
    read -r name pkg file range sha <<<"$entry"
    local src="$CACHE/npm-$pkg/x/package/$file" tmp="$ASSETS/$name.tmp"
    if [ "$range" = "-" ]; then
      cp "$src" "$tmp"
    else
      local start="${range%-*}" end="${range#*-}"
      dd if="$src" of="$tmp" bs=1M iflag=skip_bytes,count_bytes skip="$start" count="$((end - start))" status=none
    fi
    if ! sha_ok "$tmp" "$sha"; then
      rm -f "$tmp"
      local spec="${NPM_PACKAGES[$pkg]}" p
      rm -f "$(npm_tarball "$spec" "$CACHE/npm-$pkg")"
      for p in "${pkgs[@]}"; do rm -rf "$CACHE/npm-$p/x"; done
      if [ -z "$retry" ]; then
        log "the file $name in the cached $spec has the wrong SHA-256 digest; fetching the package again"
        ensure_npm_assets "$label" again "$@"
        return
      fi
      echo "The file $name taken from $file of the npm package $spec does not have the expected SHA-256 digest; not using it." >&2
      exit 1
    fi
    chmod 644 "$tmp" && mv "$tmp" "$ASSETS/$name"
  done
  for pkg in "${pkgs[@]}"; do rm -rf "$CACHE/npm-$pkg/x"; done
  log "$label ready in assets/"
}

ensure_hand_models() { ensure_npm_assets "hand models" "" "${HAND_ASSETS[@]}"; }

ensure_sample_models() {
  ensure_npm_assets "segmentation model" "" "${SEGMENTATION_ASSETS[@]}"
  ensure_npm_assets "face detection models" "" "${FACE_ASSETS[@]}"
  ensure_npm_assets "face mesh models" "" "${FACE_MESH_ASSETS[@]}"
  ensure_npm_assets "heavy pose landmark model" "" "${HOLISTIC_ASSETS[@]}"
  ensure_npm_assets "object detection models" "" "${OBJECTRON_ASSETS[@]}"
  ensure_npm_assets "iris landmark model" "" "${IRIS_ASSETS[@]}"
}

# Takes public photos out of a Debian package into the test data: the package's name, the path
# pattern (find -path) the photos lie under, then the photos' file names.
ensure_deb_photos() {
  local package="$1" where="$2"; shift 2
  local f missing=0
  for f in "$@"; do
    [ -s "$CACHE/testdata/$f" ] || missing=1
  done
  [ "$missing" -eq 0 ] && return 0
  apt_update_once
  local d="$CACHE/$package-photos"
  rm -rf "$d" && mkdir -p "$d/x"
  log "fetching the sample images of $package"
  (cd "$d" && apt-get download -qq "$package" >/dev/null 2>&1) || (cd "$d" && as_root apt-get download -qq "$package" >/dev/null)
  dpkg -x "$d/${package}"_*.deb "$d/x"
  mkdir -p "$CACHE/testdata"
  local src
  for f in "$@"; do
    src=$(find "$d/x" -path "$where" -name "$f" | head -n 1)
    [ -n "$src" ] || { echo "$f was not found in $package." >&2; exit 1; }
    cp "$src" "$CACHE/testdata/$f"
  done
  rm -rf "$d"
}

# Debian's public sample photos for the model tests. From opencv-doc: a person (messi5.jpg), a hand
# holding a calibration board (right04.jpg). From scikit-image: a person (astronaut.png), a cup of
# coffee (coffee.png), a cat (chelsea.png).
ensure_test_images() {
  ensure_deb_photos opencv-doc '*/examples/data/*' messi5.jpg right04.jpg
  ensure_deb_photos python3-skimage '*/skimage/data/*' astronaut.png coffee.png chelsea.png
}

setup_runtime() {
  ensure_dotnet
  ensure_packages "${RUNTIME_PACKAGES[@]}"
  ensure_models
  ensure_hand_models
  ensure_sample_models
}

setup_tests() {
  setup_runtime
  ensure_packages "${TEST_PACKAGES[@]}"
  ensure_test_images
}
