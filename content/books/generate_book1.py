#!/usr/bin/env python3
"""Writes the small sample book in book1/: two pictures, two models and narration clips.

Pictures and models are made here with the standard library; the narration is spoken by
espeak-ng and encoded by oggenc (Debian packages espeak-ng and vorbis-tools).
"""
import json
import os
import struct
import subprocess
import zlib

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "book1")


def png(path, size, colour):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))

    r, g, b = colour
    rows = b"".join(b"\0" + b"".join(bytes([r if (x // 4 + y // 4) % 2 else r // 2, g, b, 255]) for x in range(size))
                    for y in range(size))
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def glb(path, name, colour):
    """A square pyramid with one colour a vertex, as glTF-binary."""
    apex, base = (0.0, 1.0, 0.0), [(-0.5, 0.0, -0.5), (0.5, 0.0, -0.5), (0.5, 0.0, 0.5), (-0.5, 0.0, 0.5)]
    positions = [apex] + base
    colours = [(1.0, 1.0, 1.0, 1.0)] + [colour] * 4
    indices = [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4, 1, 2, 3, 1, 3, 4]
    pos = b"".join(struct.pack("<3f", *p) for p in positions)
    col = b"".join(struct.pack("<4f", *c) for c in colours)
    idx = b"".join(struct.pack("<H", i) for i in indices)
    idx += b"\0" * (-len(idx) % 4)
    binary = pos + col + idx
    doc = {
        "asset": {"version": "2.0", "generator": "quillet sample book"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"name": name, "mesh": 0}],
        "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "COLOR_0": 1}, "indices": 2}]}],
        "buffers": [{"byteLength": len(binary)}],
        "bufferViews": [
            {"buffer": 0, "byteOffset": 0, "byteLength": len(pos), "target": 34962},
            {"buffer": 0, "byteOffset": len(pos), "byteLength": len(col), "target": 34962},
            {"buffer": 0, "byteOffset": len(pos) + len(col), "byteLength": len(indices) * 2, "target": 34963},
        ],
        "accessors": [
            {"bufferView": 0, "componentType": 5126, "count": 5, "type": "VEC3",
             "min": [-0.5, 0.0, -0.5], "max": [0.5, 1.0, 0.5]},
            {"bufferView": 1, "componentType": 5126, "count": 5, "type": "VEC4"},
            {"bufferView": 2, "componentType": 5123, "count": len(indices), "type": "SCALAR"},
        ],
    }
    text = json.dumps(doc, separators=(",", ":")).encode()
    text += b" " * (-len(text) % 4)
    body = struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(binary), 0x004E4942) + binary
    with open(path, "wb") as f:
        f.write(struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body)


def speak(path, voice, text):
    wav = path + ".wav"
    subprocess.run(["espeak-ng", "-v", voice, "-s", "140", "-w", wav, text], check=True)
    subprocess.run(["oggenc", "-Q", "-q", "0", "--resample", "16000", "-o", path, wav], check=True)
    os.remove(wav)


def main():
    os.makedirs(HERE, exist_ok=True)
    objects = [("tree", (40, 160, 60), (0.2, 0.7, 0.3, 1.0), "This is a tree.", "yah ek ped hai"),
               ("sun", (240, 200, 40), (1.0, 0.8, 0.1, 1.0), "This is the sun.", "yah sooraj hai")]
    record = {"bookID": 1, "_bookType": "ModelWithImage", "EngAudio": True, "HindiAudio": True, "ObjectsPerBook": []}
    for number, (name, rgb, colour, english, hindi) in enumerate(objects, start=1):
        png(os.path.join(HERE, name + ".png"), 32, rgb)
        glb(os.path.join(HERE, name + ".glb"), name, colour)
        speak(os.path.join(HERE, name + "-en.ogg"), "en", english)
        speak(os.path.join(HERE, name + "-hi.ogg"), "hi", hindi)
        record["ObjectsPerBook"].append({
            "ObjectId": number,
            "_2DImage": name + ".png",
            "_3DModel": name + ".glb",
            "_ClipToBePlayedEnglish": name + "-en.ogg",
            "_ClipToBePlayedHindi": name + "-hi.ogg",
            "ModelPosition": [0.0, 0.0, 0.0],
            "InitialModelRotation": [0.0, 180.0, 0.0],
            "ModelScale": [0.1, 0.1, 0.1],
        })
    with open(os.path.join(HERE, "book1.json"), "w") as f:
        json.dump(record, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
