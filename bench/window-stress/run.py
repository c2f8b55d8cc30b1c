#!/usr/bin/env python3
"""Frame times of the desktop host under load: builds apogee (Release), writes a stress scene with N
spinning sprites over a full-view tiled layer and a text, runs it in a window for a number of frames
and prints the host's frame-time line for each N. Uses $DISPLAY, or starts its own Xvfb.

    python3 bench/window-stress/run.py [--counts 300,1000] [--frames 600] [--size 540x960]
"""
import argparse
import json
import os
import random
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SHOWCASE = os.path.join(ROOT, "tests", "Apogee.Desktop.Tests", "showcase")
DLL = os.path.join(ROOT, "src", "Apogee.Desktop", "bin", "Release", "net10.0", "apogee.dll")


def write_content(folder, counts):
    shutil.copytree(os.path.join(SHOWCASE, "pictures"), os.path.join(folder, "pictures"))
    os.makedirs(os.path.join(folder, "Prefabs"))
    os.makedirs(os.path.join(folder, "scenes"))
    with open(os.path.join(folder, "Prefabs", "stress-sprite.json"), "w") as f:
        json.dump({"name": "Sprite", "components": [
            {"type": "SpriteRenderer", "Sprite": "pictures/halves", "Size": [0.6, 0.6]},
            {"type": "Animator", "Animations": [{"Kind": "Spin", "Amount": 90}]}]}, f)
    rng = random.Random(7)
    for n in counts:
        objects = [
            {"name": "Main Camera", "position": [0, 0, -10],
             "components": [{"type": "Camera", "OrthographicSize": 5, "Background": "#081020"}]},
            {"name": "Sky", "position": [0, 0, 50],
             "components": [{"type": "LayerRenderer", "FillView": True, "WorldUnitsPerTile": 2,
                             "Material": {"Texture": "pictures/stripes", "Color": [1, 1, 1, 0.35]}}]},
            {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Score", "position": [0, 820], "components": [
                    {"type": "UiRect", "Size": [1000, 120]},
                    {"type": "Text", "Content": f"{n} sprites — 12 345 m", "FontSize": 90, "OutlineWidth": 4}]}]},
        ]
        for i in range(n):
            objects.append({"template": "Prefabs/stress-sprite", "name": f"S{i}",
                            "position": [round(rng.uniform(-2.7, 2.7), 3), round(rng.uniform(-4.8, 4.8), 3), round(rng.uniform(0, 10), 3)],
                            "rotation": round(rng.uniform(0, 360), 1)})
        with open(os.path.join(folder, "scenes", f"stress-{n}.json"), "w") as f:
            json.dump({"objects": objects}, f)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--counts", default="300,1000")
    parser.add_argument("--frames", type=int, default=600)
    parser.add_argument("--size", default="540x960")
    args = parser.parse_args()
    counts = [int(c) for c in args.counts.split(",")]
    width, height = args.size.split("x")

    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Apogee.Desktop"), "-c", "Release", "-v", "q", "-nologo"], check=True)
    xvfb = None
    env = dict(os.environ)
    if not env.get("DISPLAY"):
        env["DISPLAY"] = ":%d" % (60 + os.getpid() % 30)
        xvfb = subprocess.Popen(["Xvfb", env["DISPLAY"], "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1)
    folder = tempfile.mkdtemp(prefix="apogee-stress-")
    try:
        write_content(os.path.join(folder, "content"), counts)
        print(f"cores: {os.cpu_count()}, window {width}x{height}, DISPLAY={env['DISPLAY']}, {args.frames} frames per run")
        for n in counts:
            run = subprocess.run(
                ["dotnet", DLL, "--content", os.path.join(folder, "content"), "--scene", f"stress-{n}",
                 "--frames", str(args.frames), "--width", width, "--height", height,
                 "--data-dir", os.path.join(folder, "data"), "--seed", "1"],
                env=env, capture_output=True, text=True, timeout=600)
            lines = [l for l in run.stderr.splitlines() if l.startswith("frames:")]
            print(f"{n:5d} sprites: {lines[0] if lines else 'no frame line; exit %d: %s' % (run.returncode, run.stderr[-500:])}")
    finally:
        shutil.rmtree(folder, ignore_errors=True)
        if xvfb is not None:
            xvfb.terminate()
            xvfb.wait()


if __name__ == "__main__":
    sys.exit(main())
