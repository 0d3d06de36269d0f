#!/usr/bin/env python3
"""Synthesises the game's sound clips: mono 16-bit PCM at 22050 Hz, one content/sounds/NAME.wav each.

Everything is made here from oscillators, filtered noise and envelopes, with one seeded random stream per
clip, so every run writes the same bytes. Standard library only, so it runs on any Python 3.

Loop clips are exactly periodic. Noise and slow wander curves repeat with the loop's length, events (firing
pulses, wheel hits, bell strikes) that run past the end wrap round to the start, filters run settling laps over
the loop before the lap that is kept, and steady tones have a whole number of cycles per loop. The last sample
then leads into the first like any other pair. Each loop is finally turned to start at a quiet zero crossing,
so starting it from silence does not click either.

    make-sounds.py build [OUTDIR [NAME ...]]  write every clip, or the named ones (default OUTDIR: the
                                              repository's content/sounds)
    make-sounds.py list                       print the clip table
    make-sounds.py mix CLIPDIR OUT            mix a short drive from the clips in CLIPDIR into OUT, to listen to
"""

import math
import os
import random
import struct
import sys
import wave

SR = 22050
TAU = 2.0 * math.pi
# Partials stay well below Nyquist: close to it, the mixer's linear interpolation smears and mirrors them and
# the sound turns harsh, all the more when the game raises the pitch.
TOP = 0.43 * SR


# ---------------------------------------------------------------------------------------------------------
# The clip being made


class Clip:
    """One clip under construction: its length in samples, whether it loops, and its own random stream."""

    def __init__(self, name, seconds, loop):
        self.name = name
        self.n = int(round(seconds * SR))
        self.loop = loop
        self.seconds = self.n / SR
        # The seed comes from the name alone, so changing one clip leaves the others' bytes alone.
        self.rng = random.Random(int.from_bytes(name.encode("ascii"), "big") % 2147483647)

    def zeros(self):
        return [0.0] * self.n

    def times(self):
        return [i / SR for i in range(self.n)]


# ---------------------------------------------------------------------------------------------------------
# Signals


def noise(c):
    """White noise in [-1, 1]."""
    r = c.rng.random
    return [2.0 * r() - 1.0 for _ in range(c.n)]


def wander(c, points):
    """A smooth random curve in about [-1, 1] through `points` values spread over the clip; periodic over its length."""
    vals = [c.rng.uniform(-1.0, 1.0) for _ in range(points)]
    n = c.n
    out = [0.0] * n
    for i in range(n):
        x = i * points / n
        k = int(x)
        t = x - k
        p0 = vals[(k - 1) % points]
        p1 = vals[k % points]
        p2 = vals[(k + 1) % points]
        p3 = vals[(k + 2) % points]
        # Catmull-Rom: passes through the points with a continuous slope.
        out[i] = p1 + 0.5 * t * (p2 - p0 + t * (2 * p0 - 5 * p1 + 4 * p2 - p3 + t * (3 * (p1 - p2) + p3 - p0)))
    return out


def scale(x, g):
    return [v * g for v in x]


def add(*signals):
    return [sum(vals) for vals in zip(*signals)]


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def offset(x, d):
    return [v + d for v in x]


def rms(x):
    return math.sqrt(sum(v * v for v in x) / len(x)) if x else 0.0


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def unit_rms(x):
    r = rms(x)
    return [v / r for v in x] if r > 0 else x


def unit_peak(x):
    p = peak(x)
    return [v / p for v in x] if p > 0 else x


def db(v):
    return 10.0 ** (v / 20.0)


def mix(*layers):
    """Sum of (signal, level in dB) pairs."""
    out = [0.0] * len(layers[0][0])
    for signal, level in layers:
        g = db(level)
        for i, v in enumerate(signal):
            out[i] += g * v
    return out


# ---------------------------------------------------------------------------------------------------------
# Filters. A loop's filters first run settling laps round the loop so that the kept lap is the periodic
# steady state: its end then meets its start.


def _laps(c, settle_seconds):
    if not c.loop:
        return 1
    return 1 + max(1, math.ceil(settle_seconds / c.seconds))


def svf(c, x, cutoff, q=0.7071, mode="lp"):
    """Topology-preserving state-variable filter (lp, bp with unit peak gain, hp); cutoff in Hz or one per sample."""
    n = len(x)
    varying = isinstance(cutoff, list)
    k = 1.0 / q
    out = [0.0] * n
    ic1 = ic2 = 0.0
    lo_hz = 10.0

    def coefs(f):
        g = math.tan(math.pi * min(max(f, lo_hz), 0.49 * SR) / SR)
        a1 = 1.0 / (1.0 + g * (g + k))
        return a1, g * a1, g * g * a1

    a1, a2, a3 = coefs(cutoff if not varying else cutoff[0])
    laps = _laps(c, 8.0 * q / (math.pi * max(lo_hz, min(cutoff) if varying else cutoff)))
    for lap in range(laps):
        keep = lap == laps - 1
        for i in range(n):
            if varying:
                a1, a2, a3 = coefs(cutoff[i])
            v0 = x[i]
            v3 = v0 - ic2
            v1 = a1 * ic1 + a2 * v3
            v2 = ic2 + a2 * ic1 + a3 * v3
            ic1 = 2.0 * v1 - ic1
            ic2 = 2.0 * v2 - ic2
            if keep:
                if mode == "lp":
                    out[i] = v2
                elif mode == "bp":
                    out[i] = k * v1
                else:
                    out[i] = v0 - k * v1 - v2
    return out


def lp(c, x, f, q=0.7071):
    return svf(c, x, f, q, "lp")


def hp(c, x, f, q=0.7071):
    return svf(c, x, f, q, "hp")


def bp(c, x, f, q=1.0):
    return svf(c, x, f, q, "bp")


def resonator(c, x, freq, tau):
    """A ringing mode: each unit impulse in x starts a sine of amplitude 1 at freq that decays with time constant tau."""
    r = math.exp(-1.0 / (tau * SR))
    w = TAU * freq / SR
    a1 = 2.0 * r * math.cos(w)
    a2 = -r * r
    b = math.sin(w)
    n = len(x)
    out = [0.0] * n
    y1 = y2 = 0.0
    for lap in range(_laps(c, 9.0 * tau)):
        for i in range(n):
            y = a1 * y1 + a2 * y2 + b * x[i]
            y2 = y1
            y1 = y
            out[i] = y
    return out


def modes(c, x, table, detune=1.0):
    """Sum of resonators: table rows are (frequency, decay time constant, amplitude)."""
    out = c.zeros()
    for f, tau, a in table:
        if f * detune >= TOP:
            continue
        r = resonator(c, x, f * detune, tau)
        for i, v in enumerate(r):
            out[i] += a * v
    return out


# ---------------------------------------------------------------------------------------------------------
# Events: pulses and envelopes placed at times in seconds. In a loop, whatever runs past the end wraps round.


def _put(c, out, i, v):
    if c.loop:
        out[i % c.n] += v
    elif 0 <= i < c.n:
        out[i] += v


def pulses(c, times, amps, width):
    """Raised-cosine pulses of the given width in seconds, each with unit area: soft, band-limited excitation."""
    out = c.zeros()
    w = width * SR
    for t, a in zip(times, amps):
        start = t * SR
        first = math.ceil(start)
        last = math.floor(start + w)
        for i in range(first, last + 1):
            ph = (i - start) / w
            _put(c, out, i, a * (1.0 - math.cos(TAU * ph)) / w)
    return out


def impulses(c, times, amps):
    """Single-sample impulses (for hard strikes on a resonator)."""
    out = c.zeros()
    for t, a in zip(times, amps):
        _put(c, out, int(round(t * SR)), a)
    return out


def bursts(c, times, amps, attack, tau, hold=0.0):
    """An envelope of events, each rising over `attack` s (raised cosine), holding, then decaying with tau."""
    out = c.zeros()
    na = max(1, int(attack * SR))
    nh = int(hold * SR)
    nd = int(7.0 * tau * SR)
    k = math.exp(-1.0 / (tau * SR))
    for t, a in zip(times, amps):
        first = int(round(t * SR))
        for j in range(na):
            _put(c, out, first + j, a * 0.5 * (1.0 - math.cos(math.pi * j / na)))
        for j in range(nh):
            _put(c, out, first + na + j, a)
        e = a
        for j in range(nd):
            _put(c, out, first + na + nh + j, e)
            e *= k
    return out


def envelope(c, points):
    """Piecewise-linear envelope through (time, value) points; flat before the first and after the last."""
    out = c.zeros()
    pts = sorted(points)
    j = 0
    for i in range(c.n):
        t = i / SR
        while j + 1 < len(pts) and pts[j + 1][0] <= t:
            j += 1
        t0, v0 = pts[j]
        if j + 1 < len(pts) and t >= t0:
            t1, v1 = pts[j + 1]
            out[i] = v0 + (v1 - v0) * (t - t0) / (t1 - t0)
        else:
            out[i] = v0 if t >= t0 else pts[0][1]
    return out


def smooth(points):
    """Like `envelope` but with raised-cosine joins, for gain curves without corners."""
    def curve(c):
        lin = envelope(c, [(t, float(k)) for k, (t, _) in enumerate(points)])
        vals = [v for _, v in points]
        out = []
        for x in lin:
            k = min(int(x), len(vals) - 2)
            f = x - k
            f = 0.5 - 0.5 * math.cos(math.pi * f)
            out.append(vals[k] + (vals[k + 1] - vals[k]) * f)
        return out
    return curve


# ---------------------------------------------------------------------------------------------------------
# Tones


def steady(c, hz):
    """A frequency a loop can hold: the nearest one with a whole number of cycles per loop."""
    if not c.loop:
        return hz
    return max(1, round(hz * c.seconds)) / c.seconds


def phases(c, freqs):
    """Running phase in cycles for a frequency per sample; a loop's total is pulled to a whole number of cycles."""
    if c.loop:
        total = sum(freqs) / SR
        freqs = scale(freqs, max(1, round(total)) / total)
    out = [0.0] * len(freqs)
    ph = 0.0
    for i, f in enumerate(freqs):
        out[i] = ph
        ph += f / SR
        if ph >= 1.0:
            ph -= 1.0
    return out, freqs


def harmonics(c, freqs, amps, span=None):
    """Additive harmonic tone: amps[h-1] for harmonic h, each faded out as it nears the top of the band.
    span (start, end) in seconds limits the work to where a note sounds; it is silent elsewhere."""
    ph, freqs = phases(c, freqs)
    out = c.zeros()
    first, last = (0, c.n) if span is None else (max(0, int(span[0] * SR)), min(c.n, int(span[1] * SR) + 1))
    starts = [c.rng.random() for _ in amps]
    for h, a in enumerate(amps, start=1):
        if a == 0.0 or h * min(freqs) >= TOP:
            continue
        p0 = starts[h - 1]
        for i in range(first, last):
            hf = h * freqs[i]
            if hf >= TOP:
                continue
            g = a if hf < 0.8 * TOP else a * (TOP - hf) / (0.2 * TOP)
            out[i] += g * math.sin(TAU * (h * ph[i] + p0))
    return out


def sine(c, freqs, phase=0.0):
    ph, _ = phases(c, freqs)
    return [math.sin(TAU * (p + phase)) for p in ph]


def const(c, v):
    return [float(v)] * c.n


def wobble(c, hz, depth, points):
    """A frequency track wandering by +-depth (a fraction) around hz."""
    w = wander(c, points)
    return [hz * (1.0 + depth * v) for v in w]


# ---------------------------------------------------------------------------------------------------------
# Finishing


def dc_block(c, x, f=18.0):
    if c.loop:
        m = sum(x) / len(x)
        x = [v - m for v in x]
    return hp(c, x, f, 0.6)


def fade_ends(c, x, fade_in=0.002, fade_out=0.02):
    """Raised-cosine fades so a one-shot starts and ends at zero."""
    x = list(x)
    ni = max(1, int(fade_in * SR))
    no = max(1, int(fade_out * SR))
    for j in range(min(ni, c.n)):
        x[j] *= 0.5 - 0.5 * math.cos(math.pi * j / ni)
    for j in range(min(no, c.n)):
        x[c.n - 1 - j] *= 0.5 - 0.5 * math.cos(math.pi * j / no)
    return x


def quiet_start(x):
    """Rotates a periodic signal to begin at a zero crossing in its quietest stretch."""
    n = len(x)
    w = 256
    energy = [0.0] * n
    run = sum(x[i] * x[i] for i in range(-w // 2, w // 2))
    for i in range(n):
        energy[i] = run
        a = x[(i + w // 2) % n]
        b = x[(i - w // 2) % n]
        run += a * a - b * b
    centre = min(range(n), key=lambda i: energy[i])
    best, best_score = centre, float("inf")
    for d in range(-w // 2, w // 2):
        i = (centre + d) % n
        prev = x[i - 1]
        if (prev <= 0.0 <= x[i]) or (prev >= 0.0 >= x[i]):
            score = abs(prev) + abs(x[i])
            if score < best_score:
                best, best_score = i, score
    return x[best:] + x[:best]


# ---------------------------------------------------------------------------------------------------------
# The clips

CLIPS = []


def clip(name, seconds, loop, level):
    """Registers a clip. level is its peak in dBFS, or the name of a clip it carries straight on from: then its
    opening (after its fade-in, up to CARRY_SECONDS) is made as loud, in RMS, as that clip."""
    def register(fn):
        CLIPS.append((name, seconds, loop, level, fn))
        return fn
    return register


CARRY_SECONDS = 0.03


# --- The engine -------------------------------------------------------------------------------------------
# An under-floor six-cylinder four-stroke diesel heard from the cab. Each firing is a soft pressure pulse that
# rings the car body's low modes, a noisy exhaust chuff and a short combustion knock. The cylinders differ a
# little, which gives the lope at the rate of a whole engine cycle; the governor hunts slowly. Under load the
# pulses get sharper, the exhaust roars between firings and the turbocharger whines.

BODY_MODES = [(62.0, 0.034, 1.0), (128.0, 0.022, 0.55), (236.0, 0.012, 0.3), (410.0, 0.007, 0.12)]


def diesel(c, firings, pulse_ms, chuff_hz, levels, whine_hz=0.0, gear_hz=0.0, rough=0.08):
    """levels: dB of each layer's RMS against the body thump's."""
    rng = c.rng
    cyl = [1.0 + 0.13 * rng.uniform(-1.0, 1.0) for _ in range(6)]
    gov = wander(c, 3)
    drift = wander(c, 9)
    period = c.seconds / firings
    times, amps = [], []
    for k in range(firings):
        i = int(k * period * SR)
        times.append(k * period + 0.06 * period * gov[i] + rng.gauss(0.0, 0.012 * period))
        amps.append(cyl[k % 6] * (1.0 + rough * rng.gauss(0.0, 1.0)) * (1.0 + 0.1 * drift[i]))

    press = pulses(c, times, amps, pulse_ms / 1000.0)
    thump = modes(c, press, BODY_MODES)
    # The exhaust pulses themselves: the firing rate's harmonic series, the growl of the engine.
    growl = lp(c, offset(press, -sum(press) / c.n), 6.0 * firings / c.seconds, 0.9)
    chuff = bp(c, mul(noise(c), bursts(c, times, amps, 0.0015, period * 0.35)), chuff_hz, 0.8)
    # Combustion knock at each firing, and fainter valve-train ticks between firings: the diesel's clatter.
    tick_times = times + [t + f * period + rng.gauss(0.0, 0.03 * period) for t in times for f in (0.37, 0.71)]
    tick_amps = [a * a for a in amps] + [0.3 * rng.uniform(0.5, 1.0) for _ in range(2 * firings)]
    knock_env = bursts(c, tick_times, tick_amps, 0.0003, 0.0025)
    knock = add(bp(c, mul(noise(c), knock_env), 1900.0, 1.2), scale(bp(c, mul(noise(c), knock_env), 3300.0, 2.0), 0.5))
    rumble = mul(lp(c, noise(c), 95.0, 0.8), offset(scale(wander(c, 7), 0.3), 1.0))
    layers = [(unit_rms(thump), 0.0), (unit_rms(growl), levels["growl"]), (unit_rms(chuff), levels["chuff"]),
              (unit_rms(knock), levels["knock"]), (unit_rms(rumble), levels["rumble"])]
    if "roar" in levels:
        swell = bursts(c, times, amps, 0.002, period * 0.8)
        roar = bp(c, mul(noise(c), offset(scale(swell, 0.6), 0.4)), chuff_hz * 0.8, 0.5)
        layers.append((unit_rms(roar), levels["roar"]))
    if gear_hz:
        layers.append((unit_rms(sine(c, wobble(c, steady(c, gear_hz), 0.002, 3))), levels["gear"]))
    out = lp(c, mix(*layers), 3800.0)
    if whine_hz:
        # The turbocharger sits above the muffling of the floor: it is heard through the air intake.
        amp = offset(scale(wander(c, 5), 0.25), 0.75)
        whine = add(mul(sine(c, wobble(c, steady(c, whine_hz), 0.004, 4)), amp),
                    scale(sine(c, wobble(c, steady(c, whine_hz * 2.0), 0.004, 4)), 0.15))
        out = mix((out, 0.0), (unit_rms(whine), levels["whine"] + 20.0 * math.log10(rms(out))))
    return out


@clip("engine-idle", 2.0, True, -8)
def engine_idle(c):
    # About 660 rpm: 33 firings a second, 11 engine cycles per loop.
    return diesel(c, firings=66, pulse_ms=5.0, chuff_hz=420.0,
                  levels={"growl": -4, "chuff": -12, "knock": -22, "rumble": -15})


@clip("motor-low", 2.0, True, -8)
def motor_low(c):
    # Pulling away: about 1020 rpm under load, 51 firings a second.
    return diesel(c, firings=102, pulse_ms=3.6, chuff_hz=480.0, gear_hz=431.0, rough=0.1,
                  levels={"growl": -3, "chuff": -12, "roar": -17, "knock": -21, "rumble": -16, "gear": -30})


@clip("motor-mid", 2.0, True, -8)
def motor_mid(c):
    # About 1440 rpm, 72 firings a second; the turbocharger starts to sing.
    return diesel(c, firings=144, pulse_ms=3.0, chuff_hz=560.0, whine_hz=2420.0, gear_hz=583.0, rough=0.1,
                  levels={"growl": -2, "chuff": -11, "roar": -15, "knock": -20, "rumble": -17, "gear": -29, "whine": -32})


@clip("motor-high", 2.0, True, -8)
def motor_high(c):
    # About 1920 rpm, 96 firings a second, near full power.
    return diesel(c, firings=192, pulse_ms=2.4, chuff_hz=650.0, whine_hz=3310.0, gear_hz=761.0, rough=0.11,
                  levels={"growl": -1, "chuff": -10, "roar": -13, "knock": -19, "rumble": -18, "gear": -28, "whine": -27})


# --- Running gear -----------------------------------------------------------------------------------------

# Wheel and rail ring briefly; each mode comes as a close pair, which blurs it into a clank rather than a ping.
WHEEL_METAL = [(590.0, 0.016, 1.0), (611.0, 0.014, 0.7), (1130.0, 0.012, 0.8), (1163.0, 0.011, 0.5),
               (1720.0, 0.009, 0.6), (2480.0, 0.007, 0.45), (3350.0, 0.005, 0.3)]
WHEEL_BODY = [(66.0, 0.035, 1.0), (132.0, 0.022, 0.6), (260.0, 0.012, 0.45)]


def wheel_hits(c, times, amps, metal_db, noise_db, noise_hz=1100.0, detune=1.0, body_db=0.0):
    """Wheels dropping over rail gaps: a body thump, the ring of wheel and rail, a short crack of noise."""
    body = modes(c, pulses(c, times, amps, 0.003), WHEEL_BODY)
    metal = modes(c, pulses(c, times, amps, 0.0006), WHEEL_METAL, detune)
    crack = bp(c, mul(noise(c), bursts(c, times, amps, 0.0003, 0.008)), noise_hz, 0.7)
    return mix((unit_peak(body), body_db), (unit_peak(metal), metal_db), (unit_peak(crack), noise_db))


def rolling_bed(c):
    low = lp(c, noise(c), 180.0)
    mid = bp(c, noise(c), 650.0, 0.6)
    swell = offset(scale(wander(c, 12), 0.15), 1.0)
    return mul(mix((unit_rms(low), 0.0), (unit_rms(mid), -9.0)), swell)


@clip("rail-joint", 1.7, True, -8)
def rail_joint(c):
    # One 25 m rail per loop: 53 km/h at pitch 1. Under the cab the front bogie's two axles (2.1 m apart) give a
    # loud "ta-tan"; the rear bogie 14.3 m behind answers softer and duller.
    rng = c.rng
    v = 25.0 / c.seconds
    axle, bogie, t0 = 2.1 / v, 14.3 / v, 0.12
    near, far = [], []
    for base, out in ((t0, near), (t0 + bogie, far)):
        for k, lead in enumerate((0.9, 1.0)):
            t = base + k * axle + rng.gauss(0.0, 0.002)
            # The wheel taps the end it leaves a few milliseconds before it lands on the next rail.
            out.append((t - 0.004, 0.22 * lead))
            out.append((t, lead * (1.0 + 0.08 * rng.gauss(0.0, 1.0))))
    hits_near = wheel_hits(c, [t for t, _ in near], [a for _, a in near], -7.0, -12.0)
    hits_far = wheel_hits(c, [t for t, _ in far], [a for _, a in far], -15.0, -18.0, 800.0, 0.97)
    return mix((hits_near, 0.0), (lp(c, hits_far, 1400.0), -6.0), (rolling_bed(c), -23.0))


@clip("tunnel", 2.0, True, -8)
def tunnel(c):
    # The rolling noise comes back off the lining: a low roar with the tube's standing waves boom in it.
    src = noise(c)
    boom = add(bp(c, src, 47.0, 5.0), scale(bp(c, src, 76.0, 5.0), 0.8), scale(bp(c, src, 118.0, 4.0), 0.6))
    roar = lp(c, noise(c), 240.0)
    mid = bp(c, noise(c), 520.0, 0.6)
    swell = offset(scale(wander(c, 5), 0.18), 1.0)
    flutter = offset(scale(wander(c, 40), 0.06), 1.0)
    body = mix((unit_rms(boom), 0.0), (unit_rms(roar), -2.0), (unit_rms(mid), -13.0))
    return mul(mul(body, swell), flutter)


@clip("brake", 1.5, True, -8)
def brake(c):
    # Shoes on the wheel treads at speed: a broad friction hiss, a grip rumble, and a faint squeal that comes and goes.
    hiss = lp(c, add(bp(c, noise(c), 3200.0, 0.9), scale(bp(c, noise(c), 5600.0, 1.2), 0.4)), 8000.0)
    grip = lp(c, noise(c), 200.0)
    gust = offset(add(scale(wander(c, 24), 0.2), scale(wander(c, 300), 0.08)), 1.0)
    squeal = c.zeros()
    for hz, amount in ((3130.0, 1.0), (4710.0, 0.6)):
        tone = sine(c, wobble(c, steady(c, hz), 0.003, 6))
        swell = [max(0.0, v) ** 2 for v in wander(c, 9)]
        squeal = add(squeal, scale(mul(tone, swell), amount))
    return mix((unit_rms(mul(hiss, gust)), 0.0), (unit_rms(grip), -22.0), (unit_rms(squeal), -11.0))


@clip("brake-low", 1.2, True, -8)
def brake_low(c):
    # The last metres before a stop: the shoes stick and slip, a gritty grind with a squeak in it.
    rng = c.rng
    count = 34
    slot = c.seconds / count
    times = [k * slot + rng.uniform(-0.3, 0.3) * slot for k in range(count)]
    amps = [0.5 + rng.random() for _ in range(count)]
    env = bursts(c, times, amps, 0.001, 0.012)
    grit = add(bp(c, mul(noise(c), env), 560.0, 1.4), scale(bp(c, mul(noise(c), env), 1400.0, 2.5), 0.5))
    squeak = modes(c, pulses(c, times, amps, 0.0012), [(820.0, 0.025, 1.0), (1655.0, 0.015, 0.4)])
    groan = mul(lp(c, noise(c), 150.0), offset(scale(lp(c, env, 30.0), 1.5), 0.3))
    return mix((unit_rms(grit), 0.0), (unit_rms(squeak), -7.0), (unit_rms(groan), -6.0))


@clip("brake-step", 0.4, False, -3)
def brake_step(c):
    # The brake valve lets air out at a notch change: a quick "pshh" whose pitch sinks as the pressure falls.
    t = c.times()
    sweep = [3000.0 + 2200.0 * math.exp(-x / 0.12) for x in t]
    air = lp(c, bp(c, hp(c, noise(c), 1200.0), sweep, 0.8), 8000.0)
    env = [min(1.0, x / 0.008) * math.exp(-max(0.0, x - 0.03) / 0.09) for x in t]
    valve = modes(c, pulses(c, [0.004], [1.0], 0.0015), [(640.0, 0.012, 1.0), (1400.0, 0.006, 0.5)])
    return fade_ends(c, mix((unit_peak(mul(air, env)), 0.0), (unit_peak(valve), -10.0)), 0.001, 0.04)


@clip("curve-squeal", 2.0, True, -12)
def curve_squeal(c):
    # Flanges grinding the outer rail in a tight curve: a few high, unrelated tones wavering and swelling in turn.
    out = c.zeros()
    for hz, amount, depth in ((3420.0, 1.0, 0.006), (4130.0, 0.7, 0.008), (6840.0, 0.25, 0.006), (2710.0, 0.35, 0.01)):
        tone = sine(c, wobble(c, steady(c, hz), depth, 7))
        swell = [0.15 + 0.85 * max(0.0, 0.5 + 0.5 * v) ** 2 for v in wander(c, 6)]
        out = add(out, scale(mul(tone, swell), amount))
    hiss = bp(c, noise(c), 3800.0, 1.0)
    return mix((unit_rms(out), 0.0), (unit_rms(hiss), -20.0))


@clip("point", 0.6, False, -3)
def point(c):
    # A set of points: the switch heel, the frog and the check rail give a quick double clatter per axle.
    rng = c.rng
    hits = [(0.010, 0.8), (0.055, 1.0), (0.085, 0.35), (0.160, 0.75), (0.205, 0.95), (0.235, 0.3),
            (0.320, 0.25), (0.365, 0.18), (0.420, 0.12)]
    times = [t + rng.gauss(0.0, 0.002) for t, _ in hits]
    amps = [a * (1.0 + 0.1 * rng.gauss(0.0, 1.0)) for _, a in hits]
    clatter = wheel_hits(c, times, amps, 0.0, -3.0, 1500.0, 1.06, -4.0)
    rattle = bp(c, mul(noise(c), bursts(c, [t + 0.01 for t in times], scale(amps, 0.5), 0.002, 0.03)), 2300.0, 1.5)
    return fade_ends(c, mix((clatter, 0.0), (unit_peak(rattle), -16.0)), 0.0005, 0.08)


# --- Horn -------------------------------------------------------------------------------------------------
# Two air trumpets a minor third apart. Each is a reed tone rich in harmonics, lifted around 1.5 kHz by the
# trumpet's flare and falling away above 4 kHz; the air supply makes pitch and level waver slightly.

HORN_NOTES = (330.0, 392.0)


def horn_spectrum(f0, dark):
    amps = []
    for h in range(1, 40):
        hf = h * f0
        flare = 1.0 + 2.2 * math.exp(-(math.log(hf / 1500.0) ** 2) / (2 * 0.45 ** 2))
        roll = 1.0 / (1.0 + (hf / (3500.0 - 1900.0 * dark)) ** 4)
        amps.append(h ** -(0.75 + 0.9 * dark) * flare * roll)
    return amps


def horn_voice(c, f0, level, pitch=None, dark=None):
    """One trumpet; level, pitch (a factor) and dark (0 bright .. 1 dull) may each be one value per sample."""
    freqs = wobble(c, steady(c, f0), 0.0025, 7)
    if pitch:
        freqs = [f * p for f, p in zip(freqs, pitch)]
    if dark is None:
        tone = harmonics(c, freqs, horn_spectrum(f0, 0.0))
    else:
        # Blend a bright and a dull rendering of the same phases rather than recomputing the spectrum per sample.
        state = c.rng.getstate()
        bright = harmonics(c, freqs, horn_spectrum(f0, 0.0))
        c.rng.setstate(state)
        dull = harmonics(c, freqs, horn_spectrum(f0, 1.0))
        tone = [b + (d - b) * m for b, d, m in zip(bright, dull, dark)]
    flutter = offset(scale(wander(c, 60), 0.03), 1.0)
    return mul(mul(tone, flutter), level)


def horn_air(c, level):
    return mul(bp(c, noise(c), 2600.0, 0.7), level)


@clip("horn", 1.5, True, -8)
def horn(c):
    steady_level = offset(scale(wander(c, 5), 0.04), 1.0)
    a = horn_voice(c, HORN_NOTES[0], steady_level)
    b = horn_voice(c, HORN_NOTES[1], steady_level)
    return mix((unit_rms(a), 0.0), (unit_rms(b), -1.0), (unit_rms(horn_air(c, steady_level)), -30.0))


@clip("horn-release", 0.5, False, "horn")
def horn_release(c):
    # What the held horn does when the valve closes: the pressure falls, the trumpets sag in pitch and go dull.
    t = c.times()
    level = [math.exp(-max(0.0, x - 0.03) / 0.085) for x in t]
    pitch = [1.0 - 0.05 * (1.0 - v) for v in level]
    dark = [(1.0 - v) ** 0.7 for v in level]
    a = horn_voice(c, HORN_NOTES[0], level, pitch, dark)
    b = horn_voice(c, HORN_NOTES[1], level, pitch, dark)
    air = horn_air(c, level)
    # The same balance as the held horn, measured where the release is still at full pressure.
    ref = int(CARRY_SECONDS * SR)
    out = mix((scale(a, 1.0 / rms(a[:ref])), 0.0), (scale(b, 1.0 / rms(b[:ref])), -1.0), (scale(air, 1.0 / rms(air[:ref])), -30.0))
    return fade_ends(c, out, 0.004, 0.05)


# --- Doors ------------------------------------------------------------------------------------------------


@clip("door", 1.2, False, -3)
def door(c):
    # The door engine's valve hisses, the leaf runs on its rollers, slows on the cushion and closes with a soft thud.
    t = c.times()
    valve = mul(bp(c, hp(c, noise(c), 1500.0), 3200.0, 0.7), [math.exp(-x / 0.11) * min(1.0, x / 0.006) for x in t])
    run = smooth([(0.03, 0.0), (0.15, 1.0), (0.70, 0.9), (0.93, 0.25), (0.96, 0.0)])(c)
    rollers = mul(add(lp(c, noise(c), 260.0), scale(bp(c, noise(c), 650.0, 1.2), 0.2)), run)
    rng = c.rng
    ticks = [0.06 + k * 0.031 + rng.uniform(-0.008, 0.008) for k in range(28)]
    rattle = mul(modes(c, pulses(c, ticks, [rng.uniform(0.4, 1.0) for _ in ticks], 0.0008),
                       [(1250.0, 0.006, 1.0), (2710.0, 0.004, 0.5)]), run)
    exhaust = mul(bp(c, noise(c), 2200.0, 0.6), scale(run, 0.5))
    thud = add(modes(c, pulses(c, [0.955], [1.0], 0.006), [(88.0, 0.025, 1.0), (176.0, 0.016, 0.5), (390.0, 0.008, 0.25)]),
               scale(modes(c, pulses(c, [0.992], [1.0], 0.004), [(120.0, 0.03, 1.0), (640.0, 0.01, 0.4)]), 0.25))
    knock = lp(c, mul(noise(c), bursts(c, [0.955], [1.0], 0.001, 0.02)), 900.0)
    out = mix((unit_peak(valve), -6.0), (unit_peak(rollers), -9.0), (unit_peak(rattle), -22.0),
              (unit_peak(exhaust), -24.0), (unit_peak(thud), 0.0), (unit_peak(knock), -10.0))
    return fade_ends(c, out, 0.001, 0.1)


# Soft chime bars: the fundamental sings, the overtones are only there for the strike.
SOFT_BAR = [(1.0, 1.0, 1.0), (2.0, 0.25, 0.06), (4.0, 0.12, 0.12), (6.27, 0.05, 0.03)]
# Metal bars struck harder: the free bar's own inharmonic overtones.
HARD_BAR = [(1.0, 1.0, 1.0), (2.756, 0.3, 0.18), (5.404, 0.12, 0.08)]


def mallet(f, width):
    """How much a raised-cosine strike of that width passes at f: the spectrum of `pulses`."""
    x = f * width
    if x == 0.0:
        return 1.0
    if abs(x - 1.0) < 1e-9:
        return 0.5
    return math.sin(math.pi * x) / (math.pi * x) / (1.0 - x * x)


def bar(c, notes, table, tau, mallet_ms):
    """Struck bars: notes are (time, frequency, level); table rows (ratio, decay factor, amplitude).
    The mallet softens the overtones; the fundamentals keep their given levels whatever their pitch."""
    out = c.zeros()
    width = mallet_ms / 1000.0
    for t0, f, a in notes:
        strike = pulses(c, [t0], [a / mallet(f, width)], width)
        rows = [(f * r, tau * d, amp) for r, d, amp in table]
        out = add(out, modes(c, strike, rows))
    return out


@clip("door-chime", 1.5, False, -3)
def door_chime(c):
    # "Pin-pon": a falling major third on soft chime bars.
    out = bar(c, [(0.01, 1318.5, 1.0), (0.56, 1046.5, 1.0)], SOFT_BAR, 0.42, 0.9)
    return fade_ends(c, out, 0.001, 0.3)


@clip("announce-chime", 2.0, False, -3)
def announce_chime(c):
    # Before a station announcement: four falling notes of a major chord.
    notes = [(0.01 + 0.36 * k, f, 1.0 - 0.05 * k) for k, f in enumerate((1046.5, 880.0, 698.5, 523.3))]
    return fade_ends(c, bar(c, notes, SOFT_BAR, 0.55, 1.1), 0.001, 0.35)


# --- Cab signals ------------------------------------------------------------------------------------------


@clip("ats-bell", 1.0, True, -8)
def ats_bell(c):
    # An electric bell: the hammer, driven through its interrupter, strikes a small gong twenty times a second.
    # The gong's modes are inharmonic and each comes as a close pair, which makes the shimmer; the hammer
    # rebounds once for the grit of "jiririri".
    rng = c.rng
    count = 20
    gap = c.seconds / count
    times, amps = [], []
    for k in range(count):
        t = k * gap + rng.gauss(0.0, 0.0004)
        a = 1.0 + 0.18 * rng.gauss(0.0, 1.0)
        times += [t, t + 0.0065 + rng.uniform(-0.001, 0.001)]
        amps += [a, 0.3 * a]
    gong = [(1320.0, 0.5, 1.0), (1322.5, 0.5, 0.4), (3577.0, 0.22, 0.55), (3588.0, 0.22, 0.3),
            (6798.0, 0.09, 0.3), (8290.0, 0.05, 0.12)]
    ring = modes(c, impulses(c, times, amps), gong)
    clack = bp(c, mul(noise(c), bursts(c, times, amps, 0.0002, 0.0015)), 4200.0, 0.8)
    return mix((unit_rms(ring), 0.0), (unit_rms(clack), -17.0))


@clip("ats-chime", 1.2, True, -8)
def ats_chime(c):
    # "Kin-kon": a high and a low chime bar struck in turn; each still rings when the other is struck.
    out = bar(c, [(0.0, 1480.0, 1.0), (0.6, 1174.7, 0.9)], HARD_BAR, 0.55, 0.6)
    return out


@clip("notch", 0.1, False, -3)
def notch(c):
    # The handle's detent: a small click as the ball leaves one notch and a duller tock as it drops into the next.
    click = bp(c, mul(noise(c), bursts(c, [0.003], [1.0], 0.0002, 0.0025)), 2600.0, 1.2)
    tock = modes(c, pulses(c, [0.016], [1.0], 0.0012), [(520.0, 0.012, 1.0), (1150.0, 0.006, 0.5), (2300.0, 0.003, 0.2)])
    return fade_ends(c, mix((unit_peak(click), -6.0), (unit_peak(tock), 0.0)), 0.0005, 0.015)


# --- Game sounds ------------------------------------------------------------------------------------------

NOTE = {"G4": 392.0, "C5": 523.25, "E5": 659.26, "G5": 783.99, "B5": 987.77, "C6": 1046.5, "E6": 1318.5,
        "G6": 1568.0, "C7": 2093.0, "E7": 2637.0, "G7": 3136.0}


def square(n=15):
    return [1.0 / h if h % 2 else 0.0 for h in range(1, n + 1)]


def saw(f, corner, n=40):
    return [1.0 / h / (1.0 + (h * f / corner) ** 2) for h in range(1, n + 1)]


@clip("coin", 0.8, False, -3)
def coin(c):
    # Two quick rising notes, bright square tones, the second ringing away with a sparkle above it.
    t = c.times()
    first = mul(harmonics(c, const(c, NOTE["B5"]), square()), smooth([(0.0, 0.0), (0.003, 1.0), (0.07, 1.0), (0.082, 0.0)])(c))
    ring = [0.0 if x < 0.075 else min(1.0, (x - 0.075) / 0.004) * math.exp(-(x - 0.079) / 0.2) for x in t]
    second = mul(harmonics(c, const(c, NOTE["E6"]), square()), ring)
    sparkle = mul(sine(c, const(c, 2.0 * NOTE["E6"] * 1.003)), [v * (0.6 + 0.4 * math.sin(TAU * 14 * x)) for v, x in zip(ring, t)])
    return fade_ends(c, mix((first, 0.0), (second, 0.0), (sparkle, -14.0)), 0.001, 0.12)


@clip("fail", 1.0, False, -3)
def fail(c):
    # "Bu-buuu": a short and a long low buzz, the long one sagging in pitch.
    t = c.times()
    glide = [98.0 if x < 0.3 else 98.0 - 16.0 * min(1.0, (x - 0.3) / 0.6) for x in t]
    tones = add(harmonics(c, glide, saw(98.0, 1400.0, 45)), harmonics(c, scale(glide, 1.006), saw(98.0, 1400.0, 45)))
    env = smooth([(0.0, 0.0), (0.01, 1.0), (0.16, 1.0), (0.19, 0.0), (0.24, 0.0), (0.25, 1.0), (0.7, 0.9), (0.97, 0.0)])(c)
    return fade_ends(c, mul(tones, env), 0.001, 0.02)


@clip("clear", 2.5, False, -3)
def clear(c):
    # A short fanfare: a rising run, a turn, and a held major chord with a glockenspiel sparkle over it.
    melody = [("G4", 0.00, 0.11), ("C5", 0.12, 0.11), ("E5", 0.24, 0.11), ("G5", 0.36, 0.30),
              ("E5", 0.70, 0.11), ("G5", 0.82, 0.11)]
    chord = [("C5", 0.95, 1.25), ("E5", 0.95, 1.25), ("G5", 0.95, 1.25), ("C6", 0.95, 1.25)]
    t = c.times()
    out = c.zeros()
    for name, start, length in melody + chord:
        f = NOTE[name]
        end = start + length
        vib = [f * (1.0 + 0.004 * max(0.0, min(1.0, (x - start - 0.12) / 0.2)) * math.sin(TAU * 5.5 * x)) for x in t]
        release = 0.04 if length < 0.5 else 0.3
        env = smooth([(start, 0.0), (start + 0.015, 1.0), (start + 0.05, 0.85), (end, 0.8), (end + release, 0.0)])(c)
        gain = 1.0 if length < 1.0 else 0.55
        tone = harmonics(c, vib, saw(f, 2200.0, 24), (start, end + release))
        out = add(out, scale(mul(tone, env), gain))
    glock = bar(c, [(0.95, NOTE["C7"], 1.0), (1.01, NOTE["E7"], 0.8), (1.07, NOTE["G7"], 0.7)], HARD_BAR, 0.5, 0.5)
    return fade_ends(c, mix((out, 0.0), (unit_peak(glock), -9.0)), 0.002, 0.05)


@clip("button", 0.08, False, -3)
def button(c):
    # A UI tap: a short falling blip on a little wooden tock.
    t = c.times()
    freqs = [1100.0 + 300.0 * math.exp(-x / 0.015) for x in t]
    env = [min(1.0, x / 0.0008) * math.exp(-x / 0.013) for x in t]
    blip = mul(add(sine(c, freqs), scale(sine(c, scale(freqs, 2.0)), 0.15)), env)
    tock = modes(c, pulses(c, [0.0], [1.0], 0.0015), [(350.0, 0.006, 1.0), (900.0, 0.003, 0.4)])
    return fade_ends(c, mix((unit_peak(blip), 0.0), (unit_peak(tock), -8.0)), 0.0005, 0.012)


# --- Weather ----------------------------------------------------------------------------------------------


@clip("rain", 3.0, True, -12)
def rain(c):
    # Rain heard from the cab: a soft wash of noise, drops pattering on the roof and the glass, a few heavier ones.
    rng = c.rng
    wash = mul(bp(c, noise(c), 2600.0, 0.5), offset(scale(wander(c, 9), 0.2), 1.0))
    hiss = hp(c, noise(c), 5200.0)
    drops, amps = [], []
    for _ in range(int(c.seconds * 90)):
        drops.append(rng.uniform(0.0, c.seconds))
        amps.append(rng.uniform(0.15, 1.0) ** 2)
    pats = bp(c, mul(noise(c), bursts(c, drops, amps, 0.0002, 0.004)), 3400.0, 0.9)
    heavy_times = [rng.uniform(0.0, c.seconds) for _ in range(int(c.seconds * 7))]
    heavy = modes(c, pulses(c, heavy_times, [rng.uniform(0.5, 1.0) for _ in heavy_times], 0.0012),
                  [(820.0, 0.006, 1.0), (1460.0, 0.004, 0.6), (2300.0, 0.003, 0.4)])
    roof = lp(c, noise(c), 300.0)
    return mix((unit_rms(wash), 0.0), (unit_rms(hiss), -12.0), (unit_rms(pats), -4.0), (unit_rms(heavy), -10.0),
               (unit_rms(roof), -14.0))


def wiper_stroke_end(c, motor_hz, rubber_hz, thud_db):
    """The wiper arm turning at the end of a stroke: the motor's linkage knocks, the blade squeaks as it flips."""
    t = c.times()
    knock = modes(c, pulses(c, [0.004], [1.0], 0.002), [(motor_hz, 0.02, 1.0), (motor_hz * 2.7, 0.008, 0.5)])
    body = modes(c, pulses(c, [0.004], [1.0], 0.004), [(95.0, 0.03, 1.0), (180.0, 0.02, 0.5)])
    freqs = [rubber_hz * (1.0 + 0.25 * math.exp(-x / 0.03)) for x in t]
    env = [min(1.0, x / 0.01) * math.exp(-x / 0.045) for x in t]
    squeak = mul(add(sine(c, freqs), scale(sine(c, scale(freqs, 2.0)), 0.3)), env)
    return fade_ends(c, mix((unit_peak(knock), 0.0), (unit_peak(body), thud_db), (unit_peak(squeak), -14.0)), 0.001, 0.04)


@clip("wiper-top", 0.25, False, -3)
def wiper_top(c):
    # At the top of the sweep: a light knock of the linkage as the arm turns back.
    return wiper_stroke_end(c, 640.0, 1350.0, -8.0)


@clip("wiper-bottom", 0.3, False, -3)
def wiper_bottom(c):
    # At the bottom, by the window frame: a duller knock with more of the motor in it.
    return wiper_stroke_end(c, 420.0, 1100.0, -3.0)


# ---------------------------------------------------------------------------------------------------------
# Writing


def render(name, made):
    """The finished samples of a clip; `made` keeps clips already rendered, for clips that carry on from them."""
    if name in made:
        return made[name]
    _, seconds, loop, level, fn = next(row for row in CLIPS if row[0] == name)
    c = Clip(name, seconds, loop)
    x = dc_block(c, fn(c))
    if len(x) != c.n:
        raise ValueError(f"{name}: made {len(x)} samples, expected {c.n}")
    if loop:
        x = quiet_start(x)
    else:
        x = fade_ends(c, x, 0.0005, 0.003)
    if isinstance(level, str):
        g = rms(render(level, made)) / rms(x[int(0.005 * SR):int(CARRY_SECONDS * SR)])
    else:
        g = db(level) / peak(x)
    made[name] = [v * g for v in x]
    return made[name]


def pcm16(x):
    return struct.pack("<%dh" % len(x), *(max(-32767, min(32767, int(round(v * 32767.0)))) for v in x))


def write_wav(path, x):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(pcm16(x))


def read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getnchannels() != 1 or w.getsampwidth() != 2:
            raise ValueError(f"{path}: not mono 16-bit")
        data = w.readframes(w.getnframes())
    return [v / 32767.0 for v in struct.unpack("<%dh" % (len(data) // 2), data)]


def default_outdir():
    here = os.path.dirname(os.path.abspath(__file__))
    return os.path.normpath(os.path.join(here, "..", "..", "content", "sounds"))


def build(outdir, only=None):
    os.makedirs(outdir, exist_ok=True)
    made = {}
    for name, _, loop, _, _ in CLIPS:
        if only and name not in only:
            continue
        x = render(name, made)
        write_wav(os.path.join(outdir, name + ".wav"), x)
        print(f"{name:15s} {'loop' if loop else 'once'} {len(x) / SR:6.3f} s  peak {20 * math.log10(peak(x)):6.1f} dBFS"
              f"  rms {20 * math.log10(rms(x)):6.1f} dBFS")


# ---------------------------------------------------------------------------------------------------------
# A listening mix: a short run from a station, through points and a tunnel, to the next stop.


def drive_mix(clipdir, out_path):
    clips = {name: read_wav(os.path.join(clipdir, name + ".wav")) for name, *_ in CLIPS}
    seconds = 30.0
    n = int(seconds * SR)
    out = [0.0] * n

    def curve(points):
        pts = sorted(points)

        def at(t):
            if t <= pts[0][0]:
                return pts[0][1]
            for (t0, v0), (t1, v1) in zip(pts, pts[1:]):
                if t < t1:
                    return v0 + (v1 - v0) * (t - t0) / (t1 - t0)
            return pts[-1][1]
        return at

    def loop(name, gain, pitch=lambda t: 1.0, start=0.0, end=seconds):
        s = clips[name]
        pos = 0.0
        for i in range(int(start * SR), min(n, int(end * SR))):
            t = i / SR
            g = gain(t)
            if g > 0.0:
                k = int(pos)
                a = s[k]
                b = s[(k + 1) % len(s)]
                out[i] += g * (a + (b - a) * (pos - k))
            pos = (pos + pitch(t)) % len(s)

    def once(name, at, gain=1.0):
        first = int(at * SR)
        for j, v in enumerate(clips[name]):
            if first + j < n:
                out[first + j] += gain * v

    # Speed in km/h: stand, pull away, run, coast through the tunnel, brake to a stop.
    kmh = curve([(0, 0), (4.5, 0), (14, 62), (16, 60), (19, 52), (25.5, 0), (30, 0)])
    power = curve([(0, 0), (4.5, 0), (4.8, 1), (14, 1), (14.3, 0), (30, 0)])
    low_band = curve([(0, 1), (8, 1), (9, 0), (30, 0)])
    braking = curve([(0, 0), (19, 0), (19.2, 1), (25.3, 1), (25.5, 0), (30, 0)])
    tunnel_in = curve([(0, 0), (15, 0), (15.6, 1), (19, 1), (19.6, 0), (30, 0)])
    loop("engine-idle", lambda t: 0.7 * (1 - power(t)))
    loop("motor-low", lambda t: 0.8 * power(t) * low_band(t), lambda t: 1.0 + kmh(t) / 60, 4.5, 9.0)
    loop("motor-mid", lambda t: 0.8 * power(t) * (1 - low_band(t)), lambda t: 1.0 + (kmh(t) - 25) / 80, 8.0, 14.3)
    loop("rail-joint", lambda t: min(1.0, kmh(t) / 20) * (1 + 0.5 * tunnel_in(t)), lambda t: max(0.01, kmh(t) / 53), 4.5, 25.5)
    loop("tunnel", lambda t: 0.8 * tunnel_in(t) * min(1.0, kmh(t) / 30), start=15.0, end=19.6)
    loop("brake", lambda t: 0.5 * braking(t) * min(1.0, kmh(t) / 25), start=19.0, end=25.5)
    loop("brake-low", lambda t: 0.6 * braking(t) * max(0.0, 1 - kmh(t) / 8) * (kmh(t) > 0.3), start=23.0, end=25.5)
    loop("curve-squeal", curve([(0, 0), (11, 0), (11.5, 0.7), (13, 0.7), (13.5, 0), (30, 0)]), start=11.0, end=13.5)
    loop("horn", lambda t: 1.0, start=9.0, end=10.4)
    once("horn-release", 10.4)
    loop("ats-bell", lambda t: 0.8, start=17.0, end=19.0)
    loop("ats-chime", lambda t: 0.6, start=19.0, end=21.4)
    for t, name in ((0.3, "door-chime"), (1.8, "door"), (4.2, "notch"), (4.45, "notch"), (6.5, "point"),
                    (14.2, "notch"), (19.1, "notch"), (19.1, "brake-step"), (21.0, "notch"), (21.0, "brake-step"),
                    (26.3, "announce-chime"), (28.2, "button")):
        once(name, t, 0.6 if name in ("door", "point", "brake-step") else 0.5)
    loud = peak(out)
    out = [v * 0.89 / loud for v in out] if loud > 0.89 else out
    write_wav(out_path, out)
    print(f"{out_path}: {seconds:.0f} s, peak {20 * math.log10(peak(out)):.1f} dBFS")


def main(argv):
    if len(argv) >= 2 and argv[1] == "build":
        build(argv[2] if len(argv) > 2 else default_outdir(), set(argv[3:]) or None)
    elif len(argv) == 2 and argv[1] == "list":
        for name, seconds, loop, level, _ in CLIPS:
            print(f"{name} {seconds} {'loop' if loop else 'once'} {level}")
    elif len(argv) == 4 and argv[1] == "mix":
        drive_mix(argv[2], argv[3])
    else:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
