"""Writes the sources of the sample tile set into a work folder.

First pass: coarse.obj and fine.obj (one 10 x 10 quad at the origin, z up) with a one-colour texture each.
Second pass (--paged, after osgconv has turned both into .osgt): for every tile a paged level-of-detail node
with the coarse quad moved into place as its child, and the finer level's own file with the fine quad.
"""
import struct
import sys
import zlib

SIZE = 10.0
THRESHOLD = 70  # pixels on screen above which the finer level shows
COLOURS = {"coarse": (40, 90, 220), "fine": (240, 140, 20)}


def png(path, rgb, side=8):
    row = b"\x00" + bytes(rgb) * side
    raw = row * side

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", side, side, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw)))
        f.write(chunk(b"IEND", b""))


def sources(work):
    for level, rgb in COLOURS.items():
        png(f"{work}/{level}.png", rgb)
        with open(f"{work}/{level}.mtl", "w") as f:
            f.write(f"newmtl {level}\nKd 1 1 1\nmap_Kd {level}.png\n")
        with open(f"{work}/{level}.obj", "w") as f:
            f.write(f"mtllib {level}.mtl\no {level}\n")
            f.write(f"v 0 0 0\nv {SIZE} 0 0\nv {SIZE} {SIZE} 0\nv 0 {SIZE} 0\n")
            f.write("vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\n")
            f.write(f"usemtl {level}\nf 1/1 2/2 3/3 4/4\n")


def body(work, level):
    """The converted quad's root record, without the file header."""
    with open(f"{work}/{level}.osgt") as f:
        lines = [l.rstrip("\n") for l in f if not l.startswith("#")]
    return [l for l in lines if l.strip()]


def moved(lines, dx, dy, first_id):
    """The quad's record with its vertices moved by (dx, dy) and its ids renumbered from first_id."""
    out = []
    state = "before"  # "array" inside VertexArray, "vector" inside its vector block
    for l in lines:
        s = l.strip()
        if s.startswith("UniqueID "):
            l = l.replace(s, f"UniqueID {int(s.split()[1]) + first_id}")
        elif state == "before" and s.startswith("VertexArray TRUE"):
            state = "array"
        elif state == "array" and s.startswith("vector "):
            state = "vector"
        elif state == "vector" and s == "}":
            state = "done"
        elif state == "vector":
            x, y, z = (float(v) for v in s.split())
            l = l.replace(s, f"{x + dx:g} {y + dy:g} {z:g}")
        out.append(l)
    return out


HEADER = "#Ascii Scene\n#Version 161\n#Generator OpenSceneGraph 3.6.5\n\n"


def paged(work):
    coarse, fine = body(work, "coarse"), body(work, "fine")
    for r in range(3):
        for c in range(3):
            name = f"Tile_{r}_{c}"
            dx, dy = c * SIZE, r * SIZE
            cx, cy, radius = dx + SIZE / 2, dy + SIZE / 2, SIZE / 2 * 2 ** 0.5
            child = "\n".join("        " + l for l in moved(coarse, dx, dy, 100))
            with open(f"{work}/{name}.osgt", "w") as f:
                f.write(HEADER)
                f.write(f"""osg::PagedLOD {{
  UniqueID 1
  Name "{name}"
  CenterMode USER_DEFINED_CENTER
  UserCenter {cx:g} {cy:g} 0 {radius:g}
  RangeMode PIXEL_SIZE_ON_SCREEN
  RangeList 2 {{
    0 {THRESHOLD}
    {THRESHOLD} 1e+30
  }}
  DatabasePath FALSE
  RangeDataList 2 {{
    ""
    "{name}_L1.osgb"
  }}
  PriorityList 2 {{
    0 1
    0 1
  }}
  Children 1 {{
{child}
  }}
}}
""")
            with open(f"{work}/{name}_L1.osgt", "w") as f:
                f.write(HEADER)
                f.write("\n".join(moved(fine, dx, dy, 0)) + "\n")


if __name__ == "__main__":
    if "--paged" in sys.argv:
        paged(sys.argv[1])
    else:
        sources(sys.argv[1])
