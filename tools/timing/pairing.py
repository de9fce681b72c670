"""Pairs true times with found ones, as the outside checks compare them (pure Python)."""

def pair(truth, found, window):
    """Each true time (seconds) with the nearest found time within `window` seconds, each found time
    used once: returns the errors (found − true, ms) of the pairs and, for each true time, the index
    of its found time or None. Missed = the Nones; extra = found times no true time took."""
    errs, taken, used = [], [], set()
    for t in truth:
        j = min(range(len(found)), key=lambda k: abs(found[k] - t)) if found else None
        if j is None or abs(found[j] - t) > window or j in used:
            taken.append(None); continue
        used.add(j); taken.append(j); errs.append((found[j] - t) * 1000)
    return errs, taken
