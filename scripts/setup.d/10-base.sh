# The window under a virtual display, and the Lua runtime with its pattern library.
apt_need xvfb xauth liblua5.4-0 lua-lpeg libgl1 libglx-mesa0 libgl1-mesa-dri fonts-dejavu-core python3
