"""Renders the spoken announcements in content/sounds/announce/ from the text table content/announce/clips.json.

Each clip's "say" text (its "ja" text when it has none) is spoken by Open JTalk, then sox trims the synthesiser's
own silence, filters out rumble, resamples to the clips' rate, normalises the peak and pads a short lead-in and
tail. Station announcements get the announcement chime in front. A clip with empty "ja" is a short silence.

    python3 make-voice.py build ROOT [NAME ...]   render every clip (or only the named ones) under ROOT
    python3 make-voice.py trace ROOT [NAME ...]   print the phonemes Open JTalk reads for each clip, to check readings

Neither tool draws random numbers and sox runs in its repeatable mode without dither, so the same table renders
to the same bytes.
"""

import json
import os
import re
import subprocess
import sys
import tempfile

DICTIONARY = "/var/lib/mecab/dic/open-jtalk/naist-jdic"
VOICE = "/usr/share/hts-voice/nitech-jp-atr503-m001/nitech_jp_atr503_m001.htsvoice"

RATE = 11025
PEAK_DB = -3          # one-shots peak here
LEAD_IN = 0.12        # seconds of silence before the voice
TAIL = 0.3            # and after it
SILENT_SECONDS = 0.1  # the silent clip
SPEED = 1.0
CHIME = "sounds/announce-chime.wav"
PREFIX = "announce/"

# Clips that a trigger volume or the driver's panel plays along the line; the chime leads them.
CHIMED = re.compile(r"^announce/(kudari|nobori)-|^announce/sim15-[23]$")


def load_table(root):
    with open(os.path.join(root, "content", "announce", "clips.json"), encoding="utf-8") as f:
        clips = json.load(f)["clips"]
    for name, entry in clips.items():
        if not name.startswith(PREFIX) or "/" in name[len(PREFIX):]:
            sys.exit(f"make-voice: {name}: clip names are {PREFIX}NAME")
        if not isinstance(entry.get("ja"), str):
            sys.exit(f"make-voice: {name}: needs a \"ja\" text")
    return clips


def chosen(clips, names):
    if not names:
        return list(clips)
    full = [n if n.startswith(PREFIX) else PREFIX + n for n in names]
    unknown = [n for n in full if n not in clips]
    if unknown:
        sys.exit("make-voice: not in the table: " + ", ".join(unknown))
    return full


def spoken(entry):
    return entry.get("say", entry["ja"])


def run(*command):
    subprocess.run(command, check=True)


def jtalk(text, folder, wav=None, trace=None):
    source = os.path.join(folder, "say.txt")
    with open(source, "w", encoding="utf-8") as f:
        f.write(text + "\n")
    command = ["open_jtalk", "-x", DICTIONARY, "-m", VOICE, "-r", str(SPEED)]
    if wav:
        command += ["-ow", wav]
    if trace:
        command += ["-ot", trace]
    run(*command, source)


def sox(*args):
    # -R: repeatable; -D: no dither, so nothing random reaches the samples.
    run("sox", "-R", "-D", "-V1", *args)


def render(root, name, entry, folder):
    out = os.path.join(root, "content", "sounds", name + ".wav")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    if entry["ja"] == "":
        sox("-n", "-r", str(RATE), "-c", "1", "-b", "16", out, "trim", "0", str(SILENT_SECONDS))
        return out
    raw = os.path.join(folder, "raw.wav")
    voice = os.path.join(folder, "voice.wav")
    jtalk(spoken(entry), folder, wav=raw)
    # Trim the synthesiser's silence at both ends, take off rumble, resample, level the peak, then pad and fade
    # the outermost few milliseconds so the clip starts and ends on zero.
    trimmed = os.path.join(folder, "trimmed.wav")
    sox(raw, trimmed, "silence", "1", "0.01", "0.5%", "reverse", "silence", "1", "0.01", "0.5%", "reverse",
        "highpass", "90")
    sox(trimmed, "-r", str(RATE), "-c", "1", "-b", "16", voice,
        "fade", "t", "0.005", "-0", "0.02", "norm", str(PEAK_DB), "pad", str(LEAD_IN), str(TAIL))
    if CHIMED.match(name):
        chime = os.path.join(folder, "chime.wav")
        sox(os.path.join(root, "content", CHIME), "-r", str(RATE), chime)
        sox(chime, voice, out)
    else:
        os.replace(voice, out)
    return out


def phonemes(trace):
    # The trace lists full-context labels "...^prev-PHONEME+next=..." after "[Output label]".
    with open(trace, encoding="utf-8", errors="replace") as f:
        text = f.read()
    labels = text.split("[Output label]", 1)[-1].split("[Global parameter]", 1)[0]
    found = [m.group(1) for m in re.finditer(r"-([A-Za-z]+)\+", labels)]
    return " ".join(p for p in found)


def main(argv):
    if len(argv) < 3 or argv[1] not in ("build", "trace"):
        sys.exit(__doc__)
    root = os.path.abspath(argv[2])
    clips = load_table(root)
    names = chosen(clips, argv[3:])
    with tempfile.TemporaryDirectory() as folder:
        for name in names:
            entry = clips[name]
            if argv[1] == "build":
                print(render(root, name, entry, folder))
            elif entry["ja"]:
                trace = os.path.join(folder, "trace.txt")
                jtalk(spoken(entry), folder, wav=os.path.join(folder, "t.wav"), trace=trace)
                print(f"{name}\n  {spoken(entry)}\n  {phonemes(trace)}")


if __name__ == "__main__":
    main(sys.argv)
