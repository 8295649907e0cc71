#!/usr/bin/env bash
# Screenshot smoke test: runs the windowed game under a virtual display, saves a screenshot after a few
# frames, and checks that the picture shows a scene (many colours) and the UI text (white pixels in the
# title area). Then it draws the same frame again without post-processing and checks that the outline is
# drawn: the two frames differ along the scene's edges, and where they differ the first is the second
# inked with the outline's colour. Exits non-zero on any failure. Usage: .ci/screenshot-smoke.sh [output.png]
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
plain=$work/plain.png
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$work/bin/harvest.dll" --frames 45 --screenshot "$plain" --mute --no-postprocessing

python3 - "$shot" "$plain" <<'PY'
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

# The HUD's numbers (levels, score, coins) sit in the top band of the screen: white text over a dark banner.
x0, x1, y0, y1 = 0, w, int(h * 0.02), int(h * 0.16)
text = dark = 0
for y in range(y0, y1):
    row = rows[y]
    for x in range(x0, x1):
        r, g, b = row[x * bpp], row[x * bpp + 1], row[x * bpp + 2]
        if r > 225 and g > 225 and b > 225: text += 1
        elif r < 90 and g < 110 and b < 90: dark += 1
print("title area: %d text pixels, %d banner pixels" % (text, dark))
if text < 300 or dark < 1000:
    sys.exit("FAIL: no HUD text in the UI area")

# The outline: the same frame drawn without post-processing.
w2, h2, bpp2, plain = read_png(sys.argv[2])
if (w2, h2) != (w, h):
    sys.exit("FAIL: the frame without post-processing is %dx%d, not %dx%d" % (w2, h2, w, h))
# The main camera's outline ink (CameraLook.OutlineColor): rgb in 0-255 and its coverage.
ink, cover = (25.5, 20.4, 12.75), 0.7

def px(rows, b, x, y):
    i = x * b
    return rows[y][i], rows[y][i + 1], rows[y][i + 2]

def luma(c):
    return 0.299 * c[0] + 0.587 * c[1] + 0.114 * c[2]

changed = inked = on_edge = 0
for y in range(2, h - 2):
    for x in range(2, w - 2):
        a, b = px(rows, bpp, x, y), px(plain, bpp2, x, y)
        if abs(luma(a) - luma(b)) < 40:
            continue
        changed += 1
        expected = [c * (1 - cover) + k * cover for c, k in zip(b, ink)]
        if all(abs(p - e) < 45 for p, e in zip(a, expected)):
            inked += 1
        # Along an edge: the plain frame changes across this pixel (depth and normal edges show as colour steps).
        lb = luma(b)
        if any(abs(luma(px(plain, bpp2, x + dx, y + dy)) - lb) > 12 for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1), (2, 0), (-2, 0), (0, 2), (0, -2))):
            on_edge += 1
area = w * h
print("outline: %d pixels differ (%.2f%% of the frame), %d of them in the outline's ink, %d along edges" % (changed, 100.0 * changed / area, inked, on_edge))
if changed < area * 0.003:
    sys.exit("FAIL: the frames with and without post-processing hardly differ: no outline drawn")
if inked < changed * 0.6:
    sys.exit("FAIL: where the frames differ, the difference is not the outline's colour")
if on_edge < changed * 0.7:
    sys.exit("FAIL: the frames differ away from the scene's edges")
print("screenshot smoke test passed")
PY
