# Window tests run the real program on a virtual X display with Mesa's software OpenGL, and its text
# needs a TrueType font: install what is missing.
multiarch=$(uname -m)-linux-gnu
need_apt xvfb-run xvfb
need_apt xauth xauth
need_apt "/usr/lib/$multiarch/dri/swrast_dri.so" libgl1-mesa-dri
need_apt "/usr/lib/$multiarch/libGLX_mesa.so.0" libglx-mesa0
need_apt /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf fonts-dejavu-core
# The window tests start the program under this wrapper; software rendering keeps pictures the same everywhere.
export BAIZE_XVFB_RUN="$(command -v xvfb-run)"
export LIBGL_ALWAYS_SOFTWARE=1
