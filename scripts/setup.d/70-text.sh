# Fonts for text: DejaVu (Latin, Cyrillic, Greek) and Droid Sans Fallback (Chinese, Japanese, Korean).
apt_need fonts-dejavu-core fonts-droid-fallback
