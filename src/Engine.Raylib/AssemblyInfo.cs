[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("EndToEnd.Tests")]
namespace Engine.Raylib;
