// The C++ side of the tile-reading benchmark: reads each file with OpenSceneGraph's own loader and counts the
// vertices of what it built, so the work cannot be skipped.
#include <osg/Geometry>
#include <osg/NodeVisitor>
#include <osgDB/ReadFile>

namespace {
struct VertexCounter : osg::NodeVisitor {
    long vertices = 0;
    VertexCounter() : osg::NodeVisitor(TRAVERSE_ALL_CHILDREN) {}
    void apply(osg::Drawable& drawable) override {
        if (auto* g = drawable.asGeometry()) {
            if (g->getVertexArray()) vertices += g->getVertexArray()->getNumElements();
        }
    }
};
}

extern "C" long osgpeer_read(const char** paths, int count) {
    long total = 0;
    for (int i = 0; i < count; ++i) {
        osg::ref_ptr<osg::Node> node = osgDB::readNodeFile(paths[i]);
        if (!node) return -1;
        VertexCounter counter;
        node->accept(counter);
        total += counter.vertices;
    }
    return total;
}
