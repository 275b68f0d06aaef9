"""Short game sounds and the music loops, synthesised with sox (apt-get install -y sox libsox-fmt-all).

Usage: python3 tools/art/sounds.py   (writes assets/resources/Sounds/*.ogg)"""
import os
import subprocess
import tempfile
from lib import RES

OUT = os.path.join(RES, "Sounds")
RATE = "22050"


def sox(*args):
    subprocess.run(["sox", *args], check=True)


def note(tmp, i, freq, dur, kind="pluck", gain=-6, tail=None):
    f = os.path.join(tmp, f"n{i:04d}.wav")
    tail = tail if tail is not None else dur * 0.8
    if freq == 0:
        sox("-n", "-r", RATE, "-c", "1", f, "synth", str(dur), "sine", "0")
    else:
        sox("-n", "-r", RATE, "-c", "1", f, "synth", str(dur), kind, str(freq), "fade", "q", "0.005", str(dur), str(tail), "gain", str(gain))
    return f


def seq(tmp, name, notes, kind="pluck", gain=-6):
    files = [note(tmp, i, fr, d, kind, gain) for i, (fr, d) in enumerate(notes)]
    out = os.path.join(tmp, name + ".wav")
    sox(*files, out)
    for f in files:
        os.remove(f)
    return out


def hz(n):
    """Note name like A4 to frequency."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    if n == "-":
        return 0
    semis = names[n[0]] + (1 if "#" in n else 0) + (int(n[-1]) - 4) * 12
    return 440 * 2 ** (semis / 12)


def tune(notes, beat):
    """'C4:1 D4:0.5 -:1' -> [(freq, seconds)]"""
    out = []
    for tok in notes.split():
        n, b = tok.split(":")
        out.append((hz(n), float(b) * beat))
    return out


def ogg(src, name, *effects):
    sox(src, "-C", "3", os.path.join(OUT, name + ".ogg"), *effects)


def build():
    os.makedirs(OUT, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        t = lambda n: os.path.join(tmp, n + ".wav")
        # Tap click: a short bright tick.
        sox("-n", "-r", RATE, "-c", "1", t("click"), "synth", "0.05", "sine", "1800-900", "fade", "q", "0.002", "0.05", "0.04", "gain", "-4")
        ogg(t("click"), "Click")
        # Item drop: a soft falling plop.
        sox("-n", "-r", RATE, "-c", "1", t("drop"), "synth", "0.22", "sine", "900-180", "fade", "q", "0.005", "0.22", "0.18", "gain", "-3")
        ogg(t("drop"), "DropItem")
        # Goods placed: two wooden knocks.
        k1 = note(tmp, 900, hz("G4"), 0.09, "triangle", -2, 0.08)
        k2 = note(tmp, 901, hz("C5"), 0.16, "triangle", -2, 0.14)
        sox(k1, k2, t("placed"))
        ogg(t("placed"), "GoodsPlaced")
        # Goods collected: a coin chime.
        seq(tmp, "coin", tune("B5:1 E6:3", 0.09), "sine", -4)
        ogg(t("coin"), "GoodsCollected", "reverb", "30")
        # Level up: a rising bright arpeggio.
        seq(tmp, "lvl", tune("C5:1 E5:1 G5:1 C6:1 E6:1 G6:4", 0.09), "pluck", -3)
        ogg(t("lvl"), "LevelUp", "reverb", "40")
        # Background music: a gentle pentatonic tune over a soft bass, 16 beats at 100 bpm, loopable.
        beat = 0.6
        mel = ("E5:1 G5:1 A5:2 G5:1 E5:1 D5:2 C5:1 D5:1 E5:1 G5:1 A5:2 -:2 "
               "A5:1 C6:1 A5:1 G5:1 E5:2 D5:2 C5:1 D5:1 E5:1 D5:1 C5:4")
        bass = "A3:4 F3:4 C3:4 G3:4 A3:4 F3:4 C3:4 G3:4"
        m = seq(tmp, "mel", tune(mel, beat), "pluck", -8)
        b = seq(tmp, "bass", tune(bass, beat), "sine", -14)
        sox("-m", m, b, t("bg"), "lowpass", "3000", "reverb", "35", "norm", "-3")
        ogg(t("bg"), "BackgroundMusic")
        # Festive music: the same scale, brighter and quicker, with a drum-like pulse.
        beat = 0.42
        mel = ("C5:1 D5:1 E5:1 G5:1 A5:1 G5:1 E5:2 G5:1 A5:1 C6:1 A5:1 G5:2 E5:2 "
               "D5:1 E5:1 G5:1 E5:1 D5:1 C5:1 A4:2 C5:1 D5:1 E5:1 D5:1 C5:4")
        m = seq(tmp, "mel2", tune(mel, beat), "pluck", -7)
        drum = seq(tmp, "drum", [(70, beat * 0.5), (0, beat * 1.5)] * 16, "sine", -6)
        sox("-m", m, drum, t("tet"), "reverb", "25", "norm", "-3")
        ogg(t("tet"), "BackgroundTet")


if __name__ == "__main__":
    build()
