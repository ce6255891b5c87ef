# The game-server peer of the connection tests (Python with its crypto package) and openssl for the cipher vectors.
apt_need python3 python3-cryptography openssl
