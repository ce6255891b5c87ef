# A real CDN for the update tests.
apt_need nginx-light
