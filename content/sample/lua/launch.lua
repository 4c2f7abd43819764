-- The start script of the sample content; later versions grow the sample application from here.
print("launch: sample content")
