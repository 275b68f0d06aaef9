"""Regenerates every picture we draw ourselves and copies the chosen Twemoji files.

Usage: python3 tools/art/build.py TWEMOJI_DIR
TWEMOJI_DIR is the unpacked package of `npm pack @twemoji/svg@15.0.0` (its package/ folder).
"""
import sys
import lib
import ui
import twemoji
import vehicles
import scenery
import characters
import people
import town


def main():
    src = sys.argv[1] if len(sys.argv) > 1 else "/tmp/twemoji/package"
    ui.build()
    twemoji.build(src)
    vehicles.build()
    scenery.build()
    characters.build()
    people.build()
    town.build()
    print(f"{len(lib.WRITTEN)} pictures written")


if __name__ == "__main__":
    main()
