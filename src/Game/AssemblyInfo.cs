namespace Quellbase;
