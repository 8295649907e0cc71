#!/usr/bin/env bash
# Screenshot smoke test: runs the windowed game under a virtual display, saves a screenshot after a few
# frames, and checks that the picture shows a scene (many colours) and the UI text (white pixels in the
# title area). Exits non-zero on any failure. Usage: .ci/screenshot-smoke.sh [output.png]
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v xvfb-run >/dev/null 2>&1; then
  apt-get update -qq
  apt-get install -y -qq xvfb xauth >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shot=${1:-$work/smoke.png}

# A null sound card lets the audio path run on machines without one.
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"

dotnet build src/Harvest.Desktop/Harvest.Desktop.csproj -c Release -nologo -v q -o "$work/bin" >/dev/null
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/bin/harvest.dll" --frames 45 --screenshot "$shot" --mute

python3 - "$shot" <<'PY'
import struct, sys, zlib

def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit("not a PNG: " + path)
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or ctype not in (2, 6):
        sys.exit("unexpected PNG format: depth %d, colour type %d" % (depth, ctype))
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line)); prev = line
    return width, height, bpp, rows

w, h, bpp, rows = read_png(sys.argv[1])
colours = set()
for y in range(0, h, 3):
    row = rows[y]
    for x in range(0, w, 3):
        colours.add(row[x * bpp:x * bpp + 3])
print("screenshot %dx%d, %d distinct colours" % (w, h, len(colours)))
if len(colours) < 64:
    sys.exit("FAIL: the screenshot looks blank (%d colours)" % len(colours))

# The title sits in the top tenth of the screen, centred: white text over a dark banner.
x0, x1, y0, y1 = int(w * 0.2), int(w * 0.8), int(h * 0.03), int(h * 0.13)
text = dark = 0
for y in range(y0, y1):
    row = rows[y]
    for x in range(x0, x1):
        r, g, b = row[x * bpp], row[x * bpp + 1], row[x * bpp + 2]
        if r > 225 and g > 225 and b > 225: text += 1
        elif r < 90 and g < 110 and b < 90: dark += 1
print("title area: %d text pixels, %d banner pixels" % (text, dark))
if text < 300 or dark < 1000:
    sys.exit("FAIL: no title text in the UI area")
print("screenshot smoke test passed")
PY
