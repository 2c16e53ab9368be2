/*
 * Chooses between an object's own frame and the world's; Self is the default value.
 */
namespace Duskflit.Engine;

public enum Space { Self, World }
