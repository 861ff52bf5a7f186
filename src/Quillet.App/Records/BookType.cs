/*
 * Two kinds of book, numbered explicitly: models alone, or with an image.
 */
namespace Quillet;

public enum BookType
{
    ModelOnly = 0,
    ModelWithImage = 1,
}
