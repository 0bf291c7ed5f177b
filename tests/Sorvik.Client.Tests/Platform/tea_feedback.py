# Reference of the game-hall pipe cipher, written from its description alone: TEA with 16 cycles in the chained
# feedback mode. Reads lines "KEYHEX PLAINHEX" on stdin and writes the cipher text in hex, one line each; the lines
# "tea KEYHEX BLOCKHEX" and "untea KEYHEX BLOCKHEX" run the bare block cipher on one 8-byte block.
import sys

DELTA = 0x9E3779B9
M = 0xFFFFFFFF

def tea(block, k):
    y = int.from_bytes(block[0:4], 'big'); z = int.from_bytes(block[4:8], 'big')
    s = 0
    for _ in range(16):
        s = (s + DELTA) & M
        y = (y + ((((z << 4) & M) + k[0]) ^ ((z + s) & M) ^ ((z >> 5) + k[1]))) & M
        z = (z + ((((y << 4) & M) + k[2]) ^ ((y + s) & M) ^ ((y >> 5) + k[3]))) & M
    return y.to_bytes(4, 'big') + z.to_bytes(4, 'big')

def untea(block, k):
    y = int.from_bytes(block[0:4], 'big'); z = int.from_bytes(block[4:8], 'big')
    s = 0xE3779B90
    for _ in range(16):
        z = (z - ((((y << 4) & M) + k[2]) ^ ((y + s) & M) ^ ((y >> 5) + k[3]))) & M
        y = (y - ((((z << 4) & M) + k[0]) ^ ((z + s) & M) ^ ((z >> 5) + k[1]))) & M
        s = (s - DELTA) & M
    return y.to_bytes(4, 'big') + z.to_bytes(4, 'big')

def words(key):
    return [int.from_bytes(key[i:i + 4], 'big') for i in (0, 4, 8, 12)]

def encrypt(data, key):
    k = [int.from_bytes(key[i:i + 4], 'big') for i in (0, 4, 8, 12)]
    n = len(data)
    pad = (n + 10) % 8
    if pad: pad = 8 - pad
    stream = bytes([0x48 | pad]) + b'\x4f' * (pad + 2) + data + b'\x00' * 7
    assert len(stream) == n + pad + 10 and len(stream) % 8 == 0
    c_prev = bytes(8); x_prev = bytes(8); out = b''
    for i in range(0, len(stream), 8):
        p = stream[i:i + 8]
        x = bytes(a ^ b for a, b in zip(p, c_prev))
        c = bytes(a ^ b for a, b in zip(tea(x, k), x_prev))
        out += c
        c_prev, x_prev = c, x
    return out

for line in sys.stdin:
    line = line.strip()
    if not line: continue
    parts = line.split(' ')
    if parts[0] in ('tea', 'untea'):
        f = tea if parts[0] == 'tea' else untea
        print(f(bytes.fromhex(parts[2]), words(bytes.fromhex(parts[1]))).hex())
        continue
    key = bytes.fromhex(parts[0]); data = bytes.fromhex(parts[1]) if len(parts) > 1 else b''
    print(encrypt(data, key).hex())
