"""Short game sounds and the music loops, synthesised with sox (apt-get install -y sox libsox-fmt-all).

Usage: python3 tools/art/sounds.py   (writes assets/resources/Sounds/*.ogg and the server's radio tracks)"""
import os
import subprocess
import tempfile
from lib import RES

OUT = os.path.join(RES, "Sounds")
# The server loops these on its two radio stations (rooms 1 to 4, and room 5).
RADIO = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Town.Server", "Data", "Radio")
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

        radio(tmp)


def radio(tmp):
    os.makedirs(RADIO, exist_ok=True)
    t = lambda n: os.path.join(tmp, n + ".wav")
    # Station of rooms 1 to 4: a slow cafe tune, melody over walking bass and soft chords, 32 beats at 84 bpm.
    beat = 60 / 84
    mel = ("E5:1 G5:1 A5:1 C6:1 B5:2 A5:2 G5:1 E5:1 D5:1 E5:1 G5:4 "
           "A5:1 G5:1 E5:1 D5:1 C5:2 D5:2 E5:1 G5:1 A5:1 G5:1 E5:4")
    bass = "A2:1 C3:1 E3:1 G3:1 F2:1 A2:1 C3:1 E3:1 C3:1 E3:1 G3:1 B3:1 G2:1 B2:1 D3:1 F3:1 " * 2
    pad = "A3:4 F3:4 C4:4 G3:4 A3:4 F3:4 C4:4 G3:4"
    m = seq(tmp, "r1mel", tune(mel, beat), "pluck", -7)
    b = seq(tmp, "r1bass", tune(bass, beat), "sine", -12)
    p = seq(tmp, "r1pad", tune(pad, beat), "triangle", -20)
    sox("-m", m, b, p, t("radio1"), "lowpass", "3500", "reverb", "45", "norm", "-3")
    sox(t("radio1"), "-C", "5", os.path.join(RADIO, "StationCafe.ogg"))
    # Station of room 5: brighter and quicker, with a pulse, 32 beats at 118 bpm.
    beat = 60 / 118
    mel = ("C5:1 E5:1 G5:1 E5:1 A5:2 G5:2 E5:1 D5:1 C5:1 D5:1 E5:4 "
           "G5:1 A5:1 C6:1 A5:1 G5:2 E5:2 D5:1 E5:1 D5:1 C5:1 A4:4")
    bass = "C3:2 C3:2 A2:2 A2:2 F2:2 F2:2 G2:2 G2:2 " * 2
    m = seq(tmp, "r5mel", tune(mel, beat), "pluck", -6)
    b = seq(tmp, "r5bass", tune(bass, beat), "square", -20)
    d = seq(tmp, "r5drum", [(60, beat * 0.4), (0, beat * 0.6)] * 32, "sine", -5)
    sox("-m", m, b, d, t("radio5"), "lowpass", "4000", "reverb", "20", "norm", "-3")
    sox(t("radio5"), "-C", "5", os.path.join(RADIO, "StationRoom5.ogg"))


if __name__ == "__main__":
    build()
