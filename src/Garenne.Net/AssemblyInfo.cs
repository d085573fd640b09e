namespace Garenne.Net;
